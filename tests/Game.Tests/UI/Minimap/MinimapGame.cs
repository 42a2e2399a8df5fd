using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.UI.Minimap;

/// <summary>
/// The game scene on the tiny test map with its minimap, and the pointer gestures on it.
/// Screen points of ground places are read from the minimap camera, as the player sees them.
/// </summary>
public sealed class MinimapGame : IDisposable
{
    private MinimapGame(FlowWorld flow) { Flow = flow; }

    public FlowWorld Flow { get; }
    public World World => Flow.World;
    public MiniMap Map => World.FindFirst<MiniMap>()!;
    public ViewPort Outline => World.FindFirst<ViewPort>()!;
    public Camera MiniCam => Map.miniCam!;
    public Camera MainCam => RTSUtil.cam!;
    public Transform Rig => MainCam.Transform.Parent!;
    public Rect Picture => Map.rectTransform!.GetScreenRect();

    public static MinimapGame Start()
    {
        var flow = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        CrossSceneData.mapName = "Tiny";
        flow.Start("GameScene").Frames(2);
        return new MinimapGame(flow);
    }

    /// <summary>The screen pixel where the minimap shows a ground point.</summary>
    public Vector2 ScreenOf(Vector3 ground)
    {
        var v = MiniCam.WorldToViewportPoint(ground);
        var r = Picture;
        return new Vector2(r.x + v.X * r.width, r.y + v.Y * r.height);
    }

    public MinimapGame Press(Vector2 at)
    {
        Flow.Host.Input.MoveTo(at.X, at.Y).Press(0);
        Flow.Frames(1);
        return this;
    }

    public MinimapGame MoveTo(Vector2 at, int frames = 1)
    {
        Flow.Host.Input.MoveTo(at.X, at.Y);
        Flow.Frames(frames);
        return this;
    }

    public MinimapGame Release()
    {
        Flow.Host.Input.Release(0);
        Flow.Frames(1);
        return this;
    }

    public void Dispose() => Flow.Dispose();
}
