using Engine;
using Engine.Rendering;
using Game.Desktop;
using Game.UI.Feedback;

namespace Desktop.Tests;

public class ShadowKeeperTests
{
    /// <summary>A world at 20 frames a second, well under the check's bar, whose scene holds a sun and its check.</summary>
    private static (HeadlessHost host, Func<Light> sun) SlowScene()
    {
        var host = new HeadlessHost(null, 1f / 20f);
        Light? sun = null;
        host.World.Scenes.Register("Sunny", w =>
        {
            var o = w.CreateObject("Sun");
            sun = o.AddComponent<Light>();
            o.AddComponent<PerformanceChecker>().light = sun;
        });
        return (host, () => sun!);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void HeldShadowsSurviveTheCheckInEveryLoadedScene(bool hold, bool shadowsAfter)
    {
        var (host, sun) = SlowScene();
        host.World.Scenes.LoadSceneNow("Sunny");
        if (hold) ShadowKeeper.Hold(host.World);
        host.StepSeconds(5f);
        Assert.Equal(shadowsAfter, sun().shadows);

        // A scene loaded later brings a fresh check and a fresh sun.
        host.World.Scenes.LoadSceneNow("Sunny");
        host.StepSeconds(5f);
        Assert.Equal(shadowsAfter, sun().shadows);
        Assert.False(float.IsNaN(host.World.FindFirst<PerformanceChecker>()!.measuredFps), "the check never ran");
    }
}
