/*
 * Checks how the step limit, a restart and catch-up steps decide how many physics steps a frame
 * runs. The tests set these on the world's Time, step a headless host and read fixedStepCount.
 * With the 0.02 s step, a frame's own share is its scaled length over 0.02. The limit caps the
 * count, while catchUpSteps lets a frame exceed its share on the way to that limit.
 */
using Engine;

namespace Engine.Tests.Time;

public class StepLimitTests
{
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    [InlineData(0.3f)]
    public void StepsStopExactlyAtTheLimitWhateverTheFrameTime(float frame)
    {
        var host = new HeadlessHost(frameSeconds: frame);
        host.World.Time.stepLimit = 37;
        // Three seconds would give 150 steps. With 0.3 s frames of 15 steps, the limit of 37 falls
        // inside the third frame and must cut it short.
        host.StepSeconds(3f);
        Assert.Equal(37, host.World.Time.fixedStepCount);
        // Frames go on while the steps wait.
        int frames = host.World.Time.frameCount;
        host.Step(5);
        Assert.Equal(frames + 5, host.World.Time.frameCount);
        Assert.Equal(37, host.World.Time.fixedStepCount);
    }

    [Fact]
    public void ARaisedLimitGoesOnAtTheNormalPaceWithoutCatchingUpTheHeldTime()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        host.World.Time.stepLimit = 10;
        // The limit is reached after two frames, so 1.8 s pass without steps. Once it is lifted,
        // one frame adds its usual five and that time is not made up.
        host.Step(20);
        Assert.Equal(10, host.World.Time.fixedStepCount);
        host.World.Time.stepLimit = null;
        host.Step(1);
        Assert.Equal(15, host.World.Time.fixedStepCount);
    }
}

public class SimulationRestartTests
{
    [Fact]
    public void ARestartedClockRunsTheSameStepsAndTimesAsANewOne()
    {
        var fresh = new HeadlessHost(frameSeconds: 1f / 30f);
        var reused = new HeadlessHost(frameSeconds: 1f / 30f);
        // 97 frames end about two thirds into a step. The restart must drop that remainder too: 31
        // frames make 51 steps from zero, but would make 52 with it carried over.
        reused.Step(97);
        reused.World.Time.stepLimit = 200;
        reused.World.Time.RestartSimulation();
        Assert.Equal(0, reused.World.Time.fixedStepCount);
        Assert.Null(reused.World.Time.stepLimit);
        fresh.Step(31);
        reused.Step(31);
        Assert.Equal(fresh.World.Time.fixedStepCount, reused.World.Time.fixedStepCount);
        Assert.Equal(fresh.World.Time.fixedTime, reused.World.Time.fixedTime);
    }
}

public class CatchUpTests
{
    [Theory]
    // Not behind beyond the frame's own share: nothing extra.
    [InlineData(2, 0, 50, 2)]
    // Catching up: the frame's share plus at most the extra steps, never past the limit.
    [InlineData(10, 0, 1, 3)]
    [InlineData(100, 0, 50, 52)]
    [InlineData(30, 0, 50, 30)]
    [InlineData(100, 20, 50, 72)]
    public void ABehindGameRunsExtraStepsAFrameUpToItsLimit(long limit, int stepsBefore, int catchUp, long expected)
    {
        var host = new HeadlessHost(frameSeconds: 0.04f);
        // A 0.04 s frame runs two steps, so stepsBefore must be even.
        host.Step(stepsBefore / 2);
        Assert.Equal(stepsBefore, host.World.Time.fixedStepCount);
        host.World.Time.stepLimit = limit;
        host.World.Time.catchUpSteps = catchUp;
        host.Step(1);
        // The result is the smaller of the limit and stepsBefore + 2 + catchUp: 20 + 2 + 50 gives
        // 72, while a limit of 30 cuts 52 down to 30.
        Assert.Equal(expected, host.World.Time.fixedStepCount);
    }

    [Fact]
    public void CatchingUpWaitsWhileTimeIsStopped()
    {
        var host = new HeadlessHost(frameSeconds: 0.04f);
        host.World.Time.stepLimit = 100;
        host.World.Time.catchUpSteps = 50;
        host.World.Time.timeScale = 0;
        host.Step(3);
        Assert.Equal(0, host.World.Time.fixedStepCount);
    }

    /// <summary>Lowers the step limit to the step it runs in once that step is reached.</summary>
    private sealed class Halter : Behaviour
    {
        public long at;
        protected internal override void FixedUpdate()
        {
            // The count already includes the running step, so this step finishes and the next one
            // is refused.
            if (Time.fixedStepCount == at) Time.stepLimit = at;
        }
    }

    [Fact]
    public void AStepThatLowersTheLimitStopsTheRestOfTheFramesSteps()
    {
        var host = new HeadlessHost(frameSeconds: 0.3f);
        host.World.CreateObject("halter").AddComponent<Halter>().at = 7;
        // The frame had time for 15 steps; the eight after step 7 are neither run now nor in later
        // frames.
        host.Step(1);
        Assert.Equal(7, host.World.Time.fixedStepCount);
        host.Step(3);
        Assert.Equal(7, host.World.Time.fixedStepCount);
    }
}
