/*
 * Shows that the simulation depends on the number of physics steps and not on how frames divide
 * them. Run builds one fixed scene, feeds it frame lengths from FrameTimes and returns the
 * Snapshot its Recorder takes in step 400. The theories compare such snapshots, with and without
 * worker threads, against a serial run at 30 frames a second. The last two tests check the step
 * clock's arithmetic alone. Anything added to the scene must take its time from the steps, or the
 * exact comparisons fail.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Jobs;
using Engine.Navigation;
using Engine.Physics;
using Engine.Tests.Navigation;

namespace Engine.Tests.Time;

/// <summary>
/// The same world, fed frames of different lengths, must reach the same state at the same
/// physics step: agents walking, crowding and following, a behaviour driven by the step clock,
/// a trigger volume's reports and a routine waiting on simulation seconds.
/// </summary>
public class SimulationClockTests
{
    /// <summary>
    /// At 0.02 s a step this is 8 s of simulated time.
    /// </summary>
    private const int Steps = 400;

    /// <summary>
    /// TimeScale8 uses the same frame length as Thirtieth but eight times the game time, about 0.27
    /// s or thirteen steps a frame.
    /// </summary>
    public enum Frames { Thirtieth, Sixtieth, Hundred44th, Jittered, TimeScale8 }

    /// <summary>Swings in the step from the step clock alone: any other clock shows in its pose.</summary>
    private sealed class Swinger : Behaviour
    {
        protected internal override void FixedUpdate()
        {
            float t = Time.time;
            Transform.Position = new Vector3(MathF.Sin(t) * 3, 0, -15 + MathF.Cos(t * 0.7f) * 2);
            // Turns match between runs only if deltaTime inside a step is the step's length; at
            // 0.02 s that is 1.8 degrees a step.
            Transform.Rotate(0, 90f * Time.deltaTime, 0);
        }
    }

    /// <summary>Writes down every object that enters its volume, with the step it entered at.</summary>
    private sealed class Gate : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Gives entries such as 120:agent3, so both the order of arrivals and their steps are
        /// compared.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Log.Add(World.Time.fixedStepCount + ":" + other.SceneObject.Name);
    }

    /// <summary>What a run looked like right after one physics step.</summary>
    private sealed record Snapshot(List<Vector3> Positions, List<Quaternion> Rotations, List<string> Entries, long ResumedAt, float TimeAtResume);

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Stays -1, and TimeAtResume stays NaN, until the one-second wait ends.
        /// </summary>
        public long ResumedAt = -1;
        public float TimeAtResume = float.NaN;
        public Snapshot? Taken;
        /// <summary>
        /// Must be set before SnapshotAfter reaches its step, since that routine calls it without a
        /// null check.
        /// </summary>
        public Func<Snapshot>? Take;

        public IEnumerator WaitOneSecond()
        {
            yield return new WaitForStepSeconds(1f);
            ResumedAt = Time.fixedStepCount;
            TimeAtResume = Time.time;
        }

        /// <summary>
        /// Resumes inside the physics step, so the state is taken at that step even when the frame
        /// goes on to run more.
        /// </summary>
        public IEnumerator SnapshotAfter(long step)
        {
            while (Time.fixedStepCount < step) yield return WaitForFixedUpdate.Instance;
            Taken = Take!();
        }
    }

    private static IEnumerable<float> FrameTimes(Frames frames)
    {
        // The fixed seed gives the jittered runs the same frame lengths each time: from 0.004 s up
        // to just under 0.064 s.
        var rng = new Random(20240611);
        while (true)
        {
            // The sequence has no end; the caller stops pulling once it has its snapshot. Jittered
            // is handled by the default arm, so a new Frames value without its own arm would be
            // jittered too.
            yield return frames switch
            {
                Frames.Thirtieth or Frames.TimeScale8 => 1f / 30f,
                Frames.Sixtieth => 1f / 60f,
                Frames.Hundred44th => 1f / 144f,
                _ => 0.004f + rng.NextSingle() * 0.06f,
            };
        }
    }

    private static Snapshot Run(Frames frames, bool workers)
    {
        var scene = new NavScene();
        var world = scene.World;
        // Physics and navigation share one pool, so a single flag switches both between serial and
        // threaded work.
        var pool = workers ? new WorkerPool(3) : WorkerPool.Serial;
        world.Physics.Workers = pool;
        world.Navigation.Workers = pool;
        scene.Wall(-2, -4, 2, 4);
        scene.Scan();

        var agents = new List<PathAgent>();
        for (int i = 0; i < 6; i++)
        {
            // Two groups crossing through the gap beside the wall push each other apart on the way.
            float side = i < 3 ? -1 : 1;
            // Agents 0 to 2 start at x = -12 and 3 to 5 at x = 12, with z at -3, -1.5 and 0 in
            // each group. Agent 3 thus goes from (12, 0, -3) to (-12, 0, 6).
            var a = scene.Agent<PathAgent>("agent" + i, new Vector3(side * 12, 0, -3 + i % 3 * 1.5f));
            a.SceneObject.AddComponent<CapsuleCollider>().radius = 0.4f;
            a.destination = new Vector3(-side * 12, 0, 6 - i % 3);
            agents.Add(a);
        }
        var chaser = scene.Agent<PathAgent>("chaser", new Vector3(0, 0, 15));
        chaser.SceneObject.AddComponent<CapsuleCollider>().radius = 0.4f;
        chaser.SceneObject.AddComponent<TargetFollower>().target = agents[0].Transform;
        agents.Add(chaser);

        var swinger = world.CreateObject("swinger").AddComponent<Swinger>();
        var gate = scene.Physics.Box("gate", new Vector3(0, 1, 8), new Vector3(6, 2, 4), trigger: true).SceneObject.AddComponent<Gate>();

        var recorder = world.CreateObject("recorder").AddComponent<Recorder>();
        // The order is agents 0 to 5, the chaser, then the swinger, so index 0 is agent 0. ToList
        // copies the values, which keeps later steps of the same frame out of the snapshot.
        recorder.Take = () => new Snapshot(
            agents.Select(a => a.Transform.Position).Append(swinger.Transform.Position).ToList(),
            agents.Select(a => a.Transform.Rotation).Append(swinger.Transform.Rotation).ToList(),
            gate.Log.ToList(), recorder.ResumedAt, recorder.TimeAtResume);
        // Both routines start before any step has run, so the one-second wait counts from step
        // zero.
        recorder.StartCoroutine(recorder.WaitOneSecond());
        recorder.StartCoroutine(recorder.SnapshotAfter(Steps));

        if (frames == Frames.TimeScale8) world.Time.timeScale = 8;
        using var times = FrameTimes(frames).GetEnumerator();
        while (recorder.Taken == null && times.MoveNext())
        {
            world.Step(times.Current);
            // Turns a stalled run into a failure instead of an endless loop. Even at 1/144 s a
            // frame, 400 steps take only about 1,150 frames.
            Assert.True(world.Time.frameCount < 100_000, "the run never reached its step");
        }
        return recorder.Taken!;
    }

    [Theory]
    [InlineData(Frames.Sixtieth, false)]
    [InlineData(Frames.Hundred44th, false)]
    [InlineData(Frames.Jittered, false)]
    [InlineData(Frames.TimeScale8, false)]
    [InlineData(Frames.Thirtieth, true)]
    [InlineData(Frames.Hundred44th, true)]
    [InlineData(Frames.Jittered, true)]
    public void TheSameStepsGiveTheSameWorldAtAnyFrameRate(Frames frames, bool workers)
    {
        var expected = Run(Frames.Thirtieth, workers: false);
        // The scene must do something for the comparison to mean anything.
        Assert.Contains(expected.Entries, e => e.EndsWith(":agent3", StringComparison.Ordinal));
        // Agent 0 starts at (-12, 0, -3), so this proves it moved more than 5 units.
        Assert.True(Vector3.Distance(expected.Positions[0], new Vector3(-12, 0, -3)) > 5, "the agents walked");

        var actual = Run(frames, workers);

        // Compared without any tolerance: a single rounding difference, say from adding forces in
        // another order on the workers, fails the test.
        Assert.Equal(expected.Positions, actual.Positions);
        Assert.Equal(expected.Rotations, actual.Rotations);
        Assert.Equal(expected.Entries, actual.Entries);
        Assert.Equal(expected.ResumedAt, actual.ResumedAt);
    }

    [Theory]
    [InlineData(Frames.Thirtieth)]
    [InlineData(Frames.Hundred44th)]
    [InlineData(Frames.Jittered)]
    [InlineData(Frames.TimeScale8)]
    public void AWaitOfOneSimulatedSecondResumesInTheFiftiethStep(Frames frames)
    {
        var run = Run(frames, workers: false);
        Assert.Equal(50, run.ResumedAt);
        // Exact equality holds because 50 times 0.02f, multiplied in double, rounds to 1f.
        Assert.Equal(1f, run.TimeAtResume);
    }

    [Fact]
    public void StepTimeIsTheCountTimesTheStepNotARunningSum()
    {
        var host = new HeadlessHost(frameSeconds: 1f / 30f);
        var probe = host.World.CreateObject("p").AddComponent<StepProbe>();
        var wrong = new List<string>();
        for (int i = 0; i < 3000; i++)
        {
            probe.check = () =>
            {
                var time = host.World.Time;
                // Multiplied in double and rounded once, so the error does not grow with the step
                // count as it would in a float sum.
                float expected = (float)(time.fixedStepCount * (double)time.fixedDeltaTime);
                if (time.time != expected || time.fixedTime != expected) wrong.Add(time.fixedStepCount + ": " + time.time);
            };
            host.Step();
        }
        Assert.Empty(wrong);
        // 3000 frames of 1/30 s are 100 s, which is 5000 steps of 0.02 s.
        Assert.Equal(5000, host.World.Time.fixedStepCount);
        // Outside the step the clock is the frames' own, a float sum of 3000 thirtieths.
        Assert.InRange(host.World.Time.time, 99.9f, 100.1f);
    }

    [Fact]
    public void ANewFixedStepCountsOnFromTheTimeReached()
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Step(50);
        Assert.Equal(1f, host.World.Time.fixedTime);
        host.World.Time.fixedDeltaTime = 0.01f;
        host.FrameSeconds = 0.01f;
        host.Step(10);
        // Ten steps of 0.01 s follow fifty of 0.02 s. The time must go on from 1 s to 1.1 s; the
        // count times the new step alone would give 0.6 s.
        Assert.Equal(60, host.World.Time.fixedStepCount);
        Assert.Equal(1.1f, host.World.Time.fixedTime, 5);
    }
}
