using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game;

namespace Game.Tests.UI;

/// <summary>
/// The game scene on a tiny map with its heads-up display and pause menu at hand, and the key
/// and pointer gestures the player uses on them. <c>HudGame.Start().Escape()</c>.
/// </summary>
public sealed class HudGame : IDisposable
{
    private HudGame(FlowWorld flow) { Flow = flow; }

    public FlowWorld Flow { get; }
    public World World => Flow.World;
    public PauseMenu Menu => World.FindFirst<PauseMenu>()!;
    public Options Options => World.FindFirst<Options>(includeInactive: true)!;
    public CurrentResources Gold => World.FindFirst<CurrentResources>()!;
    public AudioMixer Mixer => World.GetSystem<AudioSystem>().Mixer!;

    /// <summary>
    /// Loads the game scene; <paramref name="beforeStart"/> runs on the world first (stored
    /// settings, a connection), and the game runs two frames.
    /// </summary>
    public static HudGame Start(Action<World>? beforeStart = null)
    {
        var flow = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        CrossSceneData.mapName = "Tiny";
        beforeStart?.Invoke(flow.World);
        flow.Start("GameScene").Frames(2);
        return new HudGame(flow);
    }

    /// <summary>One press of Escape: down for a frame, then up for a frame.</summary>
    public HudGame Escape()
    {
        Flow.Host.Input.KeyDown(KeyCode.Escape);
        Flow.Frames(1);
        Flow.Host.Input.KeyUp(KeyCode.Escape);
        Flow.Frames(1);
        return this;
    }

    /// <summary>Presses and releases the left button over the middle of a control.</summary>
    public HudGame Click(Component control)
    {
        var at = control.GetComponent<RectTransform>()!.GetScreenRect().center;
        Flow.Host.Input.MoveTo(at.X, at.Y).Press(0);
        Flow.Frames(1);
        Flow.Host.Input.Release(0);
        Flow.Frames(1);
        return this;
    }

    public Button Button(string name) => World.FindAll<Button>(includeInactive: true).Single(b => b.Name == name);

    public bool PauseShown => Menu.pauseMenu!.ActiveInHierarchy;
    public bool OptionsShown => Menu.options!.ActiveInHierarchy;

    public void Dispose() => Flow.Dispose();
}
