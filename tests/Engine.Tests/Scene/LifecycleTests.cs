/*
 * Pins down when the world calls a behaviour's methods: activation, Start, physics steps, updates,
 * disabling and destruction. Most tests attach a MomentRecorder, which writes each call as
 * "label.Method" into a shared journal, then drive the world with Step and compare the journal's
 * order. World.Construct wraps the set-up where fields must be in place before Awake. The later
 * tests cover scene loading at the end of a frame and a behaviour that throws.
 */
using Engine;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// Builds a world with one recorder. The journal is assigned inside Construct, which holds
    /// Awake back, so even the first call is recorded. With active false the object is switched off
    /// before the component is added, so nothing has run when the recorder is returned.
    /// </summary>
    private static (World world, MomentRecorder rec) WorldWithRecorder(bool active = true)
    {
        var world = new World();
        var journal = new List<string>();
        var o = world.CreateObject("o");
        if (!active) o.SetActive(false);
        var rec = world.Construct(() => { var r = o.AddComponent<MomentRecorder>(); r.Journal = journal; return r; });
        return (world, rec);
    }

    [Fact]
    public void FirstFrameRunsActivationBeforeStartBeforeTheUpdates()
    {
        var (world, rec) = WorldWithRecorder();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, rec.Journal);
        world.Step(0.02f);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, rec.Journal);
    }

    [Fact]
    public void ConstructionHoldsBackAwakeUntilTheBuilderSetFields()
    {
        var world = new World();
        // Had Awake run inside AddComponent, onAwake would still have been null and seen would
        // have stayed -1.
        int seen = -1;
        world.Construct(() =>
        {
            var o = world.CreateObject("o");
            var c = o.AddComponent<FieldReader>();
            c.value = 7;
            c.onAwake = v => seen = v;
        });
        Assert.Equal(7, seen);
    }

    private sealed class FieldReader : Behaviour
    {
        public int value;
        public Action<int>? onAwake;
        protected internal override void Awake() => onAwake?.Invoke(value);
    }

    /// <summary>
    /// The expected count is the total time divided by the 0.02 s step: 10 frames of 0.01 s make
    /// 0.1 s and 5 steps, 4 frames of 0.05 s make 0.2 s and 10 steps. A frame may thus run no step
    /// or several, while Update runs once per frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, 10, 16)]   // 0.333 s of frames: 16 steps of 0.02 s, the remainder carries over
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(0.05f, 4, 10)]
    public void PhysicsStepsFollowGameTimeWhateverTheFrameTime(float frame, int frames, int expectedSteps)
    {
        var (world, rec) = WorldWithRecorder();
        for (int i = 0; i < frames; i++) world.Step(frame);
        Assert.Equal(expectedSteps, rec.Journal.Count(j => j == "r.FixedUpdate"));
        Assert.Equal(frames, rec.Journal.Count(j => j == "r.Update"));
    }

    [Fact]
    public void TimeScaleZeroStopsPhysicsStepsButNotFrames()
    {
        var (world, rec) = WorldWithRecorder();
        world.Time.timeScale = 0;
        for (int i = 0; i < 5; i++) world.Step(0.1f);
        Assert.DoesNotContain("r.FixedUpdate", rec.Journal);
        Assert.Equal(5, rec.Journal.Count(j => j == "r.Update"));
        Assert.Equal(0f, world.Time.time);
        // Five frames of 0.1 s still add up to 0.5 s of unscaled time, although scaled time stands
        // still.
        Assert.Equal(0.5f, world.Time.unscaledTime, 4);
    }

    [Fact]
    public void DeactivatingAParentDeactivatesTheSubtreeAndReactivatesOnlyActiveChildren()
    {
        var world = new World();
        var journal = new List<string>();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent);
        var hidden = world.CreateObject("hidden", parent);
        hidden.SetActive(false);
        var a = parent.AddComponent<MomentRecorder>(); a.Journal = journal; a.Label = "p";
        var b = child.AddComponent<MomentRecorder>(); b.Journal = journal; b.Label = "c";
        var h = hidden.AddComponent<MomentRecorder>(); h.Journal = journal; h.Label = "h";
        // Drops whatever was recorded during set-up, so the comparisons below see only what
        // SetActive causes.
        journal.Clear();

        parent.SetActive(false);
        // Going down, the child is disabled before its parent; coming back up, the parent is
        // enabled first. The child keeps ActiveSelf throughout, and that is what lets it return
        // with the parent, while "hidden" has its own switch off and stays inactive.
        Assert.Equal(new[] { "c.OnDisable", "p.OnDisable" }, journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        journal.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, journal);
        Assert.False(hidden.ActiveInHierarchy);
        Assert.DoesNotContain("h.Awake", journal);
    }

    [Fact]
    public void EnablingAndDisablingABehaviourRunsItsOwnActivationSteps()
    {
        var (world, rec) = WorldWithRecorder();
        world.Step(0.02f);
        rec.Journal.Clear();
        rec.enabled = false;
        world.Step(0.02f);
        // Disabling what is already disabled must add no second OnDisable. The expected list also
        // shows that the step taken while disabled ran nothing, and that enabling again does not
        // repeat Start.
        rec.enabled = false;
        rec.enabled = true;
        world.Step(0.02f);
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, rec.Journal);
    }

    [Fact]
    public void InactiveObjectAwakesOnlyWhenFirstActivated()
    {
        var (world, rec) = WorldWithRecorder(active: false);
        world.Step(0.02f);
        Assert.Empty(rec.Journal);
        rec.SceneObject.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, rec.Journal);
    }

    [Fact]
    public void DestructionIsDeferredToTheEndOfTheFrameButTheObjectIsGoneAtOnce()
    {
        var world = new World();
        var journal = new List<string>();
        var o = world.CreateObject("o");
        var child = world.CreateObject("child", o);
        var rec = o.AddComponent<MomentRecorder>(); rec.Journal = journal;
        var crec = child.AddComponent<MomentRecorder>(); crec.Journal = journal; crec.Label = "c";
        var killer = world.CreateObject("killer").AddComponent<Killer>();
        killer.victim = o;
        // A step of 0.02 s runs one physics step, so the killer destroys its victim once, before
        // the frame reaches Update.
        world.Step(0.02f);

        Assert.False(o.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(rec.IsAlive);
        // The victim never updated after it was destroyed, and went down child first.
        Assert.DoesNotContain("r.Update", journal);
        int destroyedAt = journal.IndexOf("c.OnDisable");
        // The index is -1 if the entry is missing and 0 if nothing came before it; the recorder's
        // activation must already be in the journal.
        Assert.True(destroyedAt > 0);
        // Skip takes everything up to the journal's end, so this also proves that nothing is
        // called after OnDestroy.
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy", "r.OnDisable", "r.OnDestroy" }, journal.Skip(destroyedAt));
        Assert.DoesNotContain(world.Roots, r => r == o);
    }

    /// <summary>
    /// Destroys its victim in the middle of a frame and checks the state in between: no longer
    /// alive, yet still listed among the roots.
    /// </summary>
    private sealed class Killer : Behaviour
    {
        public SceneObject? victim;
        protected internal override void FixedUpdate()
        {
            World.Destroy(victim);
            Assert.False(victim!.IsAlive);
            Assert.Contains(victim, World.Roots); // still there until the end of the frame
        }
    }

    [Fact]
    public void ABehaviourAddedDuringUpdateStartsBeforeItsFirstUpdate()
    {
        var world = new World();
        var journal = new List<string>();
        var spawner = world.CreateObject("s").AddComponent<Spawner>();
        spawner.journal = journal;
        world.Step(0.02f);
        // The newcomer is activated at once, but the frame is already in its Update phase, so
        // Start and all the updates wait for the next Step. Not even LateUpdate runs before Start.
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, journal);
        world.Step(0.02f);
        Assert.Equal(new[] { "n.Awake", "n.OnEnable", "n.Start", "n.FixedUpdate", "n.Update", "n.LateUpdate" }, journal);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> journal = new();
        private bool _done;
        protected internal override void Update()
        {
            // Spawns one time only; a second newcomer in the next frame would add its own entries
            // to the journal.
            if (_done) return;
            _done = true;
            var o = World.CreateObject("new");
            World.Construct(() => { var r = o.AddComponent<MomentRecorder>(); r.Journal = journal; r.Label = "n"; });
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void StartsThatMakeBehavioursStartThemRoundAfterRoundBeforeTheFirstStep(int generations)
    {
        var world = new World();
        var journal = new List<string>();
        // Two chains, so that every round starts more than one behaviour.
        foreach (string name in new[] { "a", "b" })
            world.Construct(() => { var c = world.CreateObject(name).AddComponent<Breeder>(); c.journal = journal; c.left = generations; c.name = name; });
        world.Step(0.02f);
        world.Step(0.02f);

        // Counts down the generations left, for example 3, 2, 1, 0 when generations is 3, one
        // entry for each round of starts.
        var rounds = Enumerable.Range(0, generations + 1).Select(g => generations - g).ToList();
        var starts = rounds.SelectMany(g => new[] { $"start a/{g}", $"start b/{g}" });
        var steps = rounds.SelectMany(g => new[] { $"fixed a/{g}", $"fixed b/{g}" }).ToList();
        // With one generation the starts are a/1, b/1, a/0, b/0, followed by the physics steps in
        // the same order, twice because the world was stepped twice. A newcomer that missed the
        // first physics step would be absent from the first group.
        Assert.Equal(starts.Concat(steps).Concat(steps), journal);
    }

    /// <summary>Starts a copy of itself with one generation less, until none is left.</summary>
    private sealed class Breeder : Behaviour
    {
        public List<string> journal = null!;
        public int left;
        public string name = "";
        protected internal override void Start()
        {
            journal.Add($"start {name}/{left}");
            // Ends the chain; without it every Start would make another behaviour and the rounds
            // would not finish.
            if (left == 0) return;
            World.Construct(() =>
            {
                // The object's name gets an extra mark in each generation, but the field keeps the
                // chain's plain name, which the journal entries are built from.
                var c = World.CreateObject(name + "'").AddComponent<Breeder>();
                c.journal = journal; c.left = left - 1; c.name = name;
            });
        }
        protected internal override void FixedUpdate() => journal.Add($"fixed {name}/{left}");
    }

    [Fact]
    public void SceneLoadsAtTheEndOfTheFrameAndKeepsPersistentObjects()
    {
        var world = new World();
        world.Scenes.Register("A", w => w.CreateObject("a-thing"));
        world.Scenes.Register("B", w => w.CreateObject("b-thing"));
        world.Scenes.LoadSceneNow("A");
        var keeper = world.CreateObject("keeper");
        // The keeper was made while scene A was active, so without this call it would go away with
        // A. Its child is not marked itself and survives through its parent.
        world.DontDestroyOnLoad(keeper);
        var pooledChild = world.CreateObject("pooled", keeper);

        world.Scenes.LoadScene("B");
        // LoadScene only asks for the change; the old scene stays whole until the frame ends, so
        // code still running in that frame can go on using its objects.
        Assert.NotNull(world.Find("a-thing"));
        world.Step(1 / 30f);

        Assert.Null(world.Find("a-thing"));
        Assert.NotNull(world.Find("b-thing"));
        Assert.True(keeper.IsAlive);
        Assert.True(pooledChild.IsAlive);
        Assert.Equal("B", world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void LoadingAnUnknownSceneLogsAnErrorAndKeepsTheCurrentOne()
    {
        using var log = new LogCapture();
        var world = new World();
        world.Scenes.Register("A", w => w.CreateObject("a-thing"));
        world.Scenes.LoadSceneNow("A");
        world.Scenes.LoadScene("Nowhere");
        // The step lets the frame end, where a scene change takes effect, so finding "a-thing"
        // afterwards shows that the failed load did not clear the scene.
        world.Step(1 / 30f);
        Assert.NotNull(world.Find("a-thing"));
        Assert.Contains(log.Errors, e => e.Contains("Nowhere"));
    }

    [Fact]
    public void AFailingUpdateIsLoggedAndTheOthersStillRun()
    {
        using var log = new LogCapture();
        // Keeps the expected error off the console. The switch is static and would affect other
        // tests, so it is turned on again after the step.
        Log.WriteToConsole = false;
        var world = new World();
        // The throwing behaviour is created before the recorder, so the recorder's Update is the
        // one at risk if the exception ended the loop.
        world.CreateObject("bad").AddComponent<Thrower>();
        var (journal, rec) = (new List<string>(), world.CreateObject("good").AddComponent<MomentRecorder>());
        rec.Journal = journal;
        world.Step(1 / 30f);
        Log.WriteToConsole = true;
        Assert.Contains("r.Update", journal);
        Assert.Contains(log.Errors, e => e.Contains("Thrower"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
