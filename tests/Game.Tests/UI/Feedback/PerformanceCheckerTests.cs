/*
 * Checks that PerformanceChecker measures the frame rate over a window at the start and switches
 * its light's shadows off when the average is too low. Scene puts a light and a checker on one
 * object and runs the host at a fixed rate, so the average is known beforehand. The last test
 * looks at the checker in the real game scene.
 */
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.UI.Feedback;

public class PerformanceCheckerTests
{
    private static (HeadlessHost host, Light sun, PerformanceChecker check) Scene(float fps)
    {
        var host = new HeadlessHost(null, 1f / fps);
        var o = host.World.CreateObject("Sun");
        var sun = o.AddComponent<Light>();
        var check = o.AddComponent<PerformanceChecker>();
        check.light = sun;
        return (host, sun, check);
    }

    [Theory]
    [InlineData(28f, false)]
    [InlineData(20f, false)]
    [InlineData(30f, true)]
    [InlineData(60f, true)]
    public void ShadowsGoOffBelow29FramesASecond(float fps, bool shadows)
    {
        var (host, sun, check) = Scene(fps);
        // NaN in measuredFps marks a check that is still running. The two steps place its end
        // between 3.9 and 4.4 s.
        host.StepSeconds(3.9f);
        Assert.True(float.IsNaN(check.measuredFps), "the check ended before its window was over");
        Assert.True(sun.shadows);
        host.StepSeconds(0.5f);
        Assert.Equal(fps, check.measuredFps, 2);
        Assert.Equal(shadows, sun.shadows);
    }

    [Fact]
    public void APauseInsideTheWindowNeitherSpoilsTheAverageNorEndsTheCheck()
    {
        var (host, sun, check) = Scene(28f);
        host.StepSeconds(2f);
        host.World.Time.timeScale = 0;
        // The 60 paused frames must not count. Two seconds before them and three after give 5 s of
        // running time, enough to finish the window at 28 frames a second.
        host.Step(60);
        Assert.True(sun.shadows);
        Assert.True(float.IsFinite(check.accum));
        host.World.Time.timeScale = 1;
        host.StepSeconds(3f);
        Assert.Equal(28f, check.measuredFps, 2);
        Assert.False(sun.shadows);
    }

    [Fact]
    public void TheGameSceneChecksItsSun()
    {
        using var flow = Game.Tests.Flow.FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        CrossSceneData.mapName = "Tiny";
        flow.Start("GameScene").Frames(2);
        var check = flow.World.FindFirst<PerformanceChecker>()!;
        Assert.Same(flow.World.GetSystem<RenderRegistry>().Sun, check.light);
        // The headless host runs at 30 frames a second: the shadows stay.
        flow.Step(5f);
        Assert.True(check.light!.shadows);
        Assert.Equal(30f, check.measuredFps, 1);
    }
}
