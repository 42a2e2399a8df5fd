using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.Input;

/// <summary>
/// A small map with the game's camera rig, driven by scripted pointer presses. Screen points of
/// objects are read from the camera, so tests press where the player would see the object.
/// </summary>
public sealed class InputScene : IDisposable
{
    public const float Width = 1280, Height = 720;
    public static readonly Vector2 Middle = new(Width / 2, Height / 2);

    public InputScene(Vector3? rigPosition = null)
    {
        T = TestWorld.WithMap();
        World.Screen.Width = (int)Width;
        World.Screen.Height = (int)Height;
        Input.MoveTo(Middle.X, Middle.Y);
        Controller = CameraRig.Create(World, null, null, null, position: rigPosition ?? new Vector3(0, 0, 10));
        T.Frames(1);
    }

    public TestWorld T { get; }
    public World World => T.World;
    public ScriptedInput Input => T.Input;
    public RTSInputController Controller { get; }
    public UIStateCurrent UI => Controller.uiState;
    public Camera Cam => Controller.cam!;
    public List<SelectableObject> Selected => UI.GetSelected();

    public SelectableObject Spawn(string template, string tag, float x, float z) =>
        T.Spawn(template, tag, new Vector3(x, 0, z)).GetComponent<SelectableObject>()!;

    /// <summary>A small own or enemy building of the given type: a box on the building layer.</summary>
    public SelectableObject Building(string tag, float x, float z, string type = "House")
    {
        var o = World.Construct(() =>
        {
            var b = World.CreateObject(type);
            b.Tag = tag;
            b.Layer = GameLayers.Building;
            b.Transform.Position = new Vector3(x, 0, z);
            b.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(2, 2, 2);
            var stats = b.AddComponent<WithStats>();
            stats.type = type;
            var s = b.AddComponent<SelectableObject>();
            s.withStats = stats;
            stats.selectable = s;
            return b;
        });
        return o.GetComponent<SelectableObject>()!;
    }

    /// <summary>Where the object's body shows on the screen (a metre above its feet).</summary>
    public Vector2 ScreenOf(SelectableObject s)
    {
        var p = Cam.WorldToScreenPoint(s.Transform.Position + new Vector3(0, 0.9f, 0));
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenOfGround(float x, float z)
    {
        var p = Cam.WorldToScreenPoint(new Vector3(x, 0, z));
        return new Vector2(p.X, p.Y);
    }

    public InputScene Frames(int n = 1)
    {
        T.Frames(n);
        return this;
    }

    public InputScene Press(Vector2 at, int button = 0)
    {
        Input.MoveTo(at.X, at.Y).Press(button);
        return Frames();
    }

    public InputScene Release(int button = 0)
    {
        Input.Release(button);
        return Frames();
    }

    public InputScene Click(Vector2 at, int button = 0) => Press(at, button).Release(button);

    /// <summary>Two presses at <paramref name="at"/>, the second held; the box starts with it.</summary>
    public InputScene DoublePress(Vector2 at) => Click(at).Press(at);

    public InputScene DragTo(Vector2 to)
    {
        Input.MoveTo(to.X, to.Y);
        return Frames();
    }

    /// <summary>A box from <paramref name="from"/> to <paramref name="to"/>, released at <paramref name="to"/>.</summary>
    public InputScene Box(Vector2 from, Vector2 to) => DoublePress(from).DragTo(to).Release();

    public InputScene Key(KeyCode key)
    {
        Input.KeyDown(key);
        Frames();
        Input.KeyUp(key);
        return Frames();
    }

    public void Select(params SelectableObject[] objects)
    {
        foreach (var s in Selected) s.selected = false;
        UI.SetSelected(objects.ToList());
        foreach (var s in objects) s.selected = true;
    }

    public void Dispose() => T.Dispose();
}
