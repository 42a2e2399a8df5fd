using Engine;
using Engine.Raylib;
using Engine.Raylib.Capture;
using Engine.Raylib.UI;
using Game;

namespace Bench;

/// <summary>
/// The real window that the staged-picture runs drive: the game registered, a scripted pointer,
/// the interface and screen-capture passes, and frames stepped with an optional picture at the end.
/// </summary>
public sealed class ShotWindow : IDisposable
{
    private readonly string _dir;
    private int _frames;

    private ShotWindow(World world, RaylibHost host, ScriptedInput input, string dir)
    {
        World = world;
        Host = host;
        Input = input;
        _dir = dir;
    }

    public World World { get; }
    public RaylibHost Host { get; }
    public ScriptedInput Input { get; }

    /// <summary>Opens the window and loads <paramref name="scene"/>; none (and the reason on the error stream) when no window opens.</summary>
    public static ShotWindow? Open(string dir, string scene, int width = RaylibHost.DefaultWidth, int height = RaylibHost.DefaultHeight)
    {
        var world = new World();
        GameSetup.Register(world);
        var host = new RaylibHost(world, GameSetup.GameName) { Width = width, Height = height, ShowFrameRate = false };
        host.AddPasses(new IRaylibPass[] { new RaylibUiPass(host.RenderTargets), new RaylibScreenCapturePass() });
        if (!host.Open())
        {
            Console.Error.WriteLine(host.Error);
            host.Dispose();
            return null;
        }
        var input = new ScriptedInput();
        world.Input.Source = input;
        input.MoveTo(width / 2f, height / 2f);
        world.Scenes.LoadSceneNow(scene);
        return new ShotWindow(world, host, input, dir);
    }

    /// <summary>Steps <paramref name="n"/> frames; with a file name, the last one is saved there as a picture.</summary>
    public void Frames(int n, string? shot = null)
    {
        _frames += n;
        Host.Run(_frames, shot == null ? null : Path.Combine(_dir, shot));
    }

    public void Dispose() => Host.Dispose();
}
