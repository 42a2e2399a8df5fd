/*
 * Checks the frame rate readout at two levels. The first tests put FramesPerSecond on a bare
 * headless host whose frame length is chosen, so the expected rate is simply its inverse. The last
 * two start real scenes through FlowWorld, because there FrameRateDisplay, the F3 key, the stored
 * setting and a scene change work together.
 */
using Engine;
using Engine.UI;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.UI.Feedback;

public class FramesPerSecondTests
{
    private static (HeadlessHost host, FramesPerSecond fps, Text label) Label(float frameSeconds)
    {
        var host = new HeadlessHost(null, frameSeconds);
        var canvas = UIBuilder.CreateCanvas(host.World, "Hud");
        var text = UIBuilder.CreateText(canvas.Transform, "Fps", "");
        var fps = text.SceneObject.AddComponent<FramesPerSecond>();
        fps.textDisplay = text;
        return (host, fps, text);
    }

    [Theory]
    [InlineData(1f / 60f, "FPS: 60")]
    [InlineData(1f / 30f, "FPS: 30")]
    [InlineData(1f / 144f, "FPS: 144")]
    public void TheLabelShowsTheAverageRateRounded(float frameSeconds, string expected)
    {
        var (host, _, label) = Label(frameSeconds);
        // The label starts out empty, so a rate here proves that the component wrote one within
        // 0.35 s, which is about 10 frames at 30 a second and 50 at 144.
        host.StepSeconds(0.35f);
        Assert.Equal(expected, label.text);
    }

    [Theory]
    [InlineData(59.6f, "FPS: 60")]
    [InlineData(29.4f, "FPS: 29")]
    [InlineData(0f, "FPS: ")]
    public void TheRateIsAWholeNumberAndNothingForZero(float fps, string expected) =>
        Assert.Equal(expected, FramesPerSecond.Format(fps));

    [Fact]
    public void StoppedTimeKeepsTheLastRateWithoutDividingByZero()
    {
        var (host, fps, label) = Label(1f / 60f);
        host.StepSeconds(0.35f);
        // At scale zero the scaled frame time is zero too. A rate divided by it would be infinite
        // or NaN, and once added to accum it would spoil each later sum, which the IsFinite check
        // would catch.
        host.World.Time.timeScale = 0;
        host.Step(30);
        Assert.Equal("FPS: 60", label.text);
        Assert.True(float.IsFinite(fps.accum));
        host.World.Time.timeScale = 1;
        host.StepSeconds(0.35f);
        Assert.Equal("FPS: 60", label.text);
    }

    [Fact]
    public void TheReadoutIsHiddenUntilF3AndTheChoiceIsKept()
    {
        using var flow = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        flow.Start("MainScene").Frames(2);
        var display = flow.World.FindFirst<FrameRateDisplay>()!;
        Assert.False(display.shown);

        flow.Host.Input.KeyDown(KeyCode.F3);
        flow.Frames(1);
        flow.Host.Input.KeyUp(KeyCode.F3);
        flow.Frames(5);
        Assert.True(display.shown);
        Assert.Equal(1, flow.World.Settings.GetInt(FrameRateDisplay.SettingKey, 0));
        Assert.StartsWith(FramesPerSecond.Prefix, display.label!.GetComponent<Text>()!.text);

        // It lives through scene changes.
        CrossSceneData.mapName = "Tiny";
        flow.Start("GameScene").Frames(2);
        // The same instance must survive, and the count of one below shows that the new scene did
        // not add a second readout.
        Assert.True(display.IsAlive && display.shown);
        Assert.Single(flow.World.FindAll<FrameRateDisplay>());
    }

    [Fact]
    public void AStoredChoiceShowsTheReadoutAtTheStart()
    {
        using var flow = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        // Stored before the scene starts, with the same value that the F3 test reads back.
        flow.World.Settings.SetInt(FrameRateDisplay.SettingKey, 1);
        flow.Start("MainScene").Frames(2);
        Assert.True(flow.World.FindFirst<FrameRateDisplay>()!.shown);
    }
}
