/*
 * Steps a World by 0.02 at a time and reads from a shared journal which moments ran on which
 * behaviour, and in what order. Recorders and AmongRecorders build the world, spend one step on
 * starting the behaviours and empty the journal; Updates and StepAndTake then pick out a single
 * moment. Small helper behaviours sleep, resume others, destroy others or throw from inside the
 * walk. The expected orders rest on one rule: a paused or sleeping behaviour keeps its place,
 * while one disabled and enabled again goes to the end.
 */
using Engine;

namespace Engine.Tests.Scene;

/// <summary>The per-frame walks: who is called, in which order, when things change mid-walk.</summary>
public class MomentWalkTests
{
    /// <summary>
    /// Objects are created in the order of the labels, and that is the order the tests expect in
    /// the walk. The journal is returned empty, so it holds only what later steps add.
    /// </summary>
    private static (World world, List<string> journal, MomentRecorder[] recs) Recorders(params string[] labels)
    {
        var world = new World();
        var journal = new List<string>();
        var recs = labels.Select(l =>
        {
            var r = world.CreateObject(l).AddComponent<MomentRecorder>();
            r.Journal = journal;
            r.Label = l;
            return r;
        }).ToArray();
        world.Step(0.02f); // starts them
        journal.Clear();
        return (world, journal, recs);
    }

    /// <summary>
    /// The dot matters: "b.FixedUpdate" and "b.LateUpdate" also end in "Update", but not in
    /// ".Update".
    /// </summary>
    private static string[] Updates(List<string> journal) => journal.Where(e => e.EndsWith(".Update")).ToArray();

    [Fact]
    public void APausedMomentIsSkippedAndResumesInItsOldPlace()
    {
        var (world, journal, recs) = Recorders("a", "b", "c");
        recs[1].PauseMoments(MomentMask.Update, true);
        world.Step(0.02f);
        Assert.Equal(new[] { "a.Update", "c.Update" }, Updates(journal));
        // Pausing one moment leaves the others alone.
        Assert.Contains("b.FixedUpdate", journal);
        Assert.Contains("b.LateUpdate", journal);

        journal.Clear();
        recs[1].PauseMoments(MomentMask.Update, false);
        world.Step(0.02f);
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update" }, Updates(journal));
    }

    private sealed class Sleeper : MomentRecorder
    {
        /// <summary>
        /// Takes a duration, while the engine's call wants a point in world time, so the current
        /// time is added.
        /// </summary>
        public void Sleep(float seconds) => SleepUpdateUntil(World.Time.time + seconds);
        public void SleepFixed(float seconds) => SleepFixedUpdateUntil(World.Time.time + seconds);
        public void Wake() => WakeMoments();
    }

    /// <summary>
    /// Puts the sleeper between two plain recorders, so that both a missing call and a call in the
    /// wrong place show up in the order a, b, c.
    /// </summary>
    private static (World world, List<string> journal, Sleeper sleeper) AmongRecorders()
    {
        var world = new World();
        var journal = new List<string>();
        MomentRecorder Add(MomentRecorder r, string label) { r.Journal = journal; r.Label = label; return r; }
        Add(world.CreateObject("a").AddComponent<MomentRecorder>(), "a");
        var sleeper = (Sleeper)Add(world.CreateObject("b").AddComponent<Sleeper>(), "b");
        Add(world.CreateObject("c").AddComponent<MomentRecorder>(), "c");
        world.Step(0.02f);
        journal.Clear();
        return (world, journal, sleeper);
    }

    /// <summary>
    /// Takes exactly one step and empties the journal afterwards, so each result covers that step
    /// alone. Entries left from an earlier step would be counted too, so callers that step the
    /// world themselves clear the journal first.
    /// </summary>
    private static string[] StepAndTake(World world, List<string> journal, string moment)
    {
        world.Step(0.02f);
        var called = journal.Where(e => e.EndsWith("." + moment)).ToArray();
        journal.Clear();
        return called;
    }

    [Fact]
    public void ASleepingMomentIsSkippedUntilItsTimeAndThenRunsInItsOldPlace()
    {
        var (world, journal, b) = AmongRecorders();
        // The steps end 0.02, 0.04 and 0.06 after this call, so a sleep of 0.05 covers two of them
        // and the third calls Update again.
        b.Sleep(0.05f);
        Assert.Equal(new[] { "a.Update", "c.Update" }, StepAndTake(world, journal, "Update"));
        world.Step(0.02f);
        // Its other moments go on meanwhile.
        Assert.Contains("b.FixedUpdate", journal);
        journal.Clear();
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update" }, StepAndTake(world, journal, "Update"));

        // 0.03 falls between the first and second step from here. The arrays below also need each
        // step of 0.02 to run FixedUpdate just once.
        b.SleepFixed(0.03f);
        Assert.Equal(new[] { "a.FixedUpdate", "c.FixedUpdate" }, StepAndTake(world, journal, "FixedUpdate"));
        Assert.Equal(new[] { "a.FixedUpdate", "b.FixedUpdate", "c.FixedUpdate" }, StepAndTake(world, journal, "FixedUpdate"));
    }

    [Fact]
    public void SleepingAgainReplacesTheTimeAndWakingEndsTheSleepAtOnce()
    {
        var (world, journal, b) = AmongRecorders();
        b.Sleep(0.01f);
        // The steps reach 0.02, 0.04 and 0.06, all short of 0.07, and the fourth reaches 0.08. Had
        // the earlier 0.01 still counted, b would have run in the first one.
        b.Sleep(0.07f);
        // The first time passes without waking it: only the later one counts.
        for (int i = 0; i < 3; i++) Assert.DoesNotContain("b.Update", StepAndTake(world, journal, "Update"));
        Assert.Contains("b.Update", StepAndTake(world, journal, "Update"));

        b.Sleep(10f);
        Assert.DoesNotContain("b.Update", StepAndTake(world, journal, "Update"));
        // Ten seconds are far from over, so only the wake can explain the call in the next step,
        // and b is still between a and c.
        b.Wake();
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update" }, StepAndTake(world, journal, "Update"));
        // A time that never comes does not put it to sleep.
        b.SleepMoment(MomentMask.Update, float.NaN);
        Assert.Contains("b.Update", StepAndTake(world, journal, "Update"));
    }

    [Theory]
    [InlineData(0.03f, true)]
    [InlineData(0.2f, false)]
    public void ASleepGoesOnWhileTheBehaviourIsDisabled(float sleep, bool dueByReenabling)
    {
        var (world, journal, b) = AmongRecorders();
        b.Sleep(sleep);
        b.enabled = false;
        // These steps take 0.06 in all: past a sleep of 0.03, but short of 0.2, which the step
        // after re-enabling does not reach either.
        for (int i = 0; i < 3; i++) world.Step(0.02f);
        b.enabled = true;
        journal.Clear();
        // Re-enabled, it comes last in the walk, and only if its time came while it was off.
        var called = StepAndTake(world, journal, "Update");
        Assert.Equal(dueByReenabling, called.Contains("b.Update"));
        if (dueByReenabling) Assert.Equal("b.Update", called[^1]);
    }

    [Fact]
    public void ResumingDuringTheWalkCallsALaterBehaviourInTheSameWalk()
    {
        var (world, journal, recs) = Recorders("b", "c");
        var waker = world.CreateObject("w").AddComponent<Waker>();
        var late = world.CreateObject("d").AddComponent<MomentRecorder>();
        late.Journal = journal; late.Label = "d";
        // Starts w and d as well, which makes the walk b, c, w, d.
        world.Step(0.02f);
        journal.Clear();

        // b sits before the waker, d after it: only d is called in the walk that resumes both.
        recs[0].PauseMoments(MomentMask.Update, true);
        late.PauseMoments(MomentMask.Update, true);
        waker.toWake = new Behaviour[] { recs[0], late };
        world.Step(0.02f);
        // The waker records nothing, so its turn between c and d does not show. The turn of b had
        // passed when it was resumed, so b has to wait for the next step.
        Assert.Equal(new[] { "c.Update", "d.Update" }, Updates(journal));
        journal.Clear();
        world.Step(0.02f);
        Assert.Equal(new[] { "b.Update", "c.Update", "d.Update" }, Updates(journal));
    }

    /// <summary>
    /// Resumes the listed behaviours from inside its own Update, then empties the list so that
    /// later walks change nothing.
    /// </summary>
    private sealed class Waker : Behaviour
    {
        public Behaviour[] toWake = Array.Empty<Behaviour>();
        protected internal override void Update()
        {
            foreach (var b in toWake) b.PauseMoments(MomentMask.Update, false);
            toWake = Array.Empty<Behaviour>();
        }
    }

    [Fact]
    public void ABehaviourPausedBeforeItIsEnabledStartsPaused()
    {
        var world = new World();
        var journal = new List<string>();
        var o = world.CreateObject("o");
        // With the object inactive, the added behaviour is not enabled yet, so the pause is set
        // before it joins any walk.
        o.SetActive(false);
        var r = o.AddComponent<MomentRecorder>();
        r.Journal = journal;
        r.PauseMoments(MomentMask.Update, true);
        o.SetActive(true);
        world.Step(0.02f);
        // Only Update was paused, so Start still comes. No label was set, and the entries carry
        // the recorder's default, "r".
        Assert.Contains("r.Start", journal);
        Assert.DoesNotContain("r.Update", journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABehaviourDestroyedDuringTheWalkIsNotCalledAgain(bool wholeObject)
    {
        var (world, journal, recs) = Recorders("a");
        var victimParent = world.CreateObject("p");
        var victim = world.CreateObject("v", victimParent).AddComponent<MomentRecorder>();
        victim.Journal = journal; victim.Label = "v";
        var killer = world.CreateObject("k").AddComponent<UpdateKiller>();
        world.Step(0.02f);
        journal.Clear();

        // The victim was enabled before the killer but sits after it in the walk after a re-enable.
        victim.enabled = false;
        victim.enabled = true;
        // Destroying the parent must take v along as its child, with the same result as destroying
        // the component alone.
        killer.kill = () => { if (wholeObject) world.Destroy(victimParent); else world.Destroy(victim); };
        world.Step(0.02f);
        // FixedUpdate comes earlier in the step than the kill, so it is still recorded. The kill
        // happens in k's Update, before v's turn, so v gets neither Update nor LateUpdate.
        Assert.Contains("v.FixedUpdate", journal);
        Assert.DoesNotContain("v.Update", journal);
        Assert.DoesNotContain("v.LateUpdate", journal);
        Assert.Contains("a.LateUpdate", journal);
        Assert.Contains("v.OnDestroy", journal);
    }

    /// <summary>
    /// Runs the given action once, in the middle of the Update walk, and then forgets it.
    /// </summary>
    private sealed class UpdateKiller : Behaviour
    {
        public Action? kill;
        protected internal override void Update() { kill?.Invoke(); kill = null; }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AThrowingBehaviourAnywhereInTheListLeavesTheOrderOfTheOthers(int at)
    {
        // This switch is static and shared with other tests, so the finally block turns it back on
        // even when an assertion fails.
        Log.WriteToConsole = false;
        try
        {
            var world = new World();
            using var log = new LogCapture(world);
            var journal = new List<string>();
            var labels = new List<string>();
            for (int i = 0; i < 4; i++)
            {
                if (i == at)
                {
                    // Two throwers in a row also cover a failure straight after another. With at =
                    // 1 the list is r0, bad, bad2, r1, r2, r3.
                    world.CreateObject("bad").AddComponent<Thrower>();
                    world.CreateObject("bad2").AddComponent<Thrower>();
                }
                var r = world.CreateObject("r" + i).AddComponent<MomentRecorder>();
                r.Journal = journal; r.Label = "r" + i;
                labels.Add("r" + i);
            }
            world.Step(0.02f);
            world.Step(0.02f);
            var once = labels.Select(l => l + ".Update").ToArray();
            // Nothing is cleared after the first step, so the journal holds r0 to r3 twice.
            Assert.Equal(once.Concat(once), Updates(journal));
            // Two throwers over two steps give four errors: a behaviour that threw is called again
            // in the next step.
            Assert.Equal(4, log.Errors.Count(e => e.Contains("Thrower")));
        }
        finally { Log.WriteToConsole = true; }
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ManyRemovalsDuringAWalkKeepTheSurvivorsInOrder()
    {
        var labels = Enumerable.Range(0, 40).Select(i => "r" + i).ToArray();
        var (world, journal, recs) = Recorders(labels);
        var remover = world.CreateObject("x").AddComponent<UpdateKiller>();
        // Disabling most of the list at once compacts it after the walk; the rest keep their order.
        remover.kill = () => { for (int i = 0; i < 40; i++) if (i % 5 != 0) recs[i].enabled = false; };
        // The remover comes last, so every recorder has had its Update by the time 32 of the 40
        // are disabled. The calls of this step are thrown away; the next one shows the 8
        // survivors: r0, r5, up to r35.
        world.Step(0.02f);
        journal.Clear();
        world.Step(0.02f);
        var expected = Enumerable.Range(0, 40).Where(i => i % 5 == 0).Select(i => $"r{i}.Update");
        Assert.Equal(expected, Updates(journal));
        // Enabling the 8 that are already on must not move them. The other 32 join the end in the
        // order of this loop, so the walk becomes r0, r5 to r35, then r1, r2, r3, r4, r6 and so
        // on.
        for (int i = 0; i < 40; i++) recs[i].enabled = true;
        journal.Clear();
        world.Step(0.02f);
        var again = Enumerable.Range(0, 40).Where(i => i % 5 == 0).Concat(Enumerable.Range(0, 40).Where(i => i % 5 != 0)).Select(i => $"r{i}.Update");
        Assert.Equal(again, Updates(journal));
    }
}
