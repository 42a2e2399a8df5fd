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
