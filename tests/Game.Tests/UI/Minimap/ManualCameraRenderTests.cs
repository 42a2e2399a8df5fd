/*
 * Checks how often ManualCameraRender asks its camera for a picture, given a target rate and a
 * frame length. RenderedFrames steps a headless world holding one such camera and lists the frames
 * that had a render request; the rate tests compare that list or its length. The pause test builds
 * its own host, because it has to stop the time scale before stepping.
 */
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.UI.Minimap;

public sealed class ManualCameraRenderTests
{
    /// <summary>Frames (1-based) in which the camera asked for a render.</summary>
    private static List<int> RenderedFrames(int fps, float frameSeconds, int frames)
    {
        var host = new HeadlessHost(null, frameSeconds);
        var o = host.World.CreateObject("MinimapCamera");
        var cam = o.AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(64, 64);
        var render = o.AddComponent<ManualCameraRender>();
        render.fps = fps;
        var rendered = new List<int>();
        for (int i = 1; i <= frames; i++)
        {
            host.Step();
            // Asked after each step, so that a request is booked to the frame that made it.
            if (cam.ConsumeRenderRequest()) rendered.Add(i);
        }
        Assert.False(cam.renderAutomatically);
        Assert.Equal(rendered.Count, render.renderCount);
        return rendered;
    }

    [Fact]
    public void At60FramesASecondItRendersEveryThirdFrame()
    {
        // The interval is 1/24 s, about 0.042 s: two frames (0.033 s) fall short and three (0.05
        // s) pass it. The overshoot is not carried over, or some gaps would be shorter than three
        // frames.
        var frames = RenderedFrames(24, 1f / 60f, 60);
        Assert.Equal(20, frames.Count);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i * 3), frames);
    }

    [Theory]
    [InlineData(1f / 30f, 30, 15)] // every second frame: 2/30 s is past 1/24
    [InlineData(0.25f, 8, 8)]      // a slow machine renders every frame, never more
    public void ItRendersWhenMoreThanItsIntervalHasPassed(float frameSeconds, int frames, int expected) =>
        Assert.Equal(expected, RenderedFrames(24, frameSeconds, frames).Count);

    [Fact]
    public void WithFpsZeroItNeverRenders() => Assert.Empty(RenderedFrames(0, 1f / 60f, 120));

    [Fact]
    public void ItKeepsRenderingWhileTheGameIsPaused()
    {
        var host = new HeadlessHost(null, 1f / 60f);
        var o = host.World.CreateObject("MinimapCamera");
        var cam = o.AddComponent<Camera>();
        o.AddComponent<ManualCameraRender>();
        host.World.Time.timeScale = 0;
        int renders = 0;
        for (int i = 0; i < 30; i++) { host.Step(); if (cam.ConsumeRenderRequest()) renders++; }
        // One in three of 30 frames, as when unpaused, so the interval must be measured in
        // unscaled time.
        Assert.Equal(10, renders);
    }
}
