/*
 * Builds a ready-to-play world around the bottom panel and gives tests short gestures for
 * spawning, selecting, clicking and pressing keys. The constructor creates the map, gold, optional
 * grid, panel and camera controller in that order, then runs two frames. After that, Selected
 * reads the controller's state, while Buttons and ActiveTiles read what the panel shows. Gestures
 * run frames themselves and return the scene so calls can be chained; Select runs none. Disposing
 * the scene disposes the world under it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Construction;
using Game.UI.Hud;

namespace Game.Tests.UI.Hud;

/// <summary>
/// A flat map with the game's camera rig and the bottom panel wired as the game scene wires
/// them, the player's gold, a sound player and, optionally, a building grid; presses go through
/// the scripted pointer. <c>new HudScene(withGrid: true).Spawn(...)</c>.
/// </summary>
public sealed class HudScene : IDisposable
{
    public const float Width = 1280, Height = 720;
    public const float CellSize = 5;
    public static readonly Vector3 GridOrigin = new(-20, 0, -10);

    public HudScene(bool withGrid = false, int width = 1280, int height = 720)
    {
        T = TestWorld.WithMap(120, 120);
        World.Screen.Width = width;
        World.Screen.Height = height;
        BuildingTemplates.Register(World.Resources);
        PickupTemplates.Register(World.Resources);
        Sound = GlobalSound.Create(World);
        Gold = new PlayerStateCurrent();
        var player = World.CreateObject("PlayerData");
        // PlayerData holds the same state object as Gold, so gold that a test adds or spends is
        // the gold the game sees.
        World.Construct(() => player.AddComponent<PlayerData>().playerState = Gold);
        if (withGrid)
        {
            // The settings are filled in before the building system joins the same object. Eight
            // cells of 5 units make the grid 40 units long on each side. The list order matters: a
            // first press of build picks the house, a second the barracks.
            Grid = World.Construct(() =>
            {
                var o = World.CreateObject("Grid");
                o.Transform.Position = GridOrigin;
                var settings = o.AddComponent<MapGrid>();
                settings.gridWidth = 8;
                settings.gridHeight = 8;
                settings.cellSize = CellSize;
                settings.placedObjectTypes = new List<string> { "Templates/Buildings/House", "Templates/Buildings/Barracks" };
                return o.AddComponent<GridBuildingSystem3D>();
            });
            RTSUtil.SetGrid(Grid);
        }
        Input.MoveTo(width / 2f, height / 2f);
        // The controller needs the panel's root, and the panel is connected to the controller
        // afterwards, so these three steps cannot change places.
        Hud = BottomPanelHud.Create(World);
        Controller = CameraRig.Create(World, null, Hud.root, null, position: new Vector3(0, 0, 10), gameTips: new List<GameTip>());
        Hud.Connect(Controller);
        T.Frames(2);
    }

    public TestWorld T { get; }
    public World World => T.World;
    public ScriptedInput Input => T.Input;
    public GlobalSound Sound { get; }
    public PlayerStateCurrent Gold { get; }
    public GridBuildingSystem3D? Grid { get; }
    public BottomPanelHud.Parts Hud { get; }
    public RTSInputController Controller { get; }
    public UIStateCurrent UI => Controller.uiState;
    public BottomPanel Panel => Hud.panel;
    public ActionButtons Actions => Hud.actions;
    public List<SelectableObject> Selected => UI.GetSelected();

    public SelectableObject Spawn(string template, string tag, float x, float z) =>
        T.Spawn(template, tag, new Vector3(x, 0, z)).GetComponent<SelectableObject>()!;

    /// <summary>
    /// Lays units out in rows of eight, two units apart, starting at x -8, z 14. For example, i = 9
    /// lands in the second row at x -6, z 16. The list keeps spawn order, which tests use to match
    /// units to tiles.
    /// </summary>
    public List<SelectableObject> SpawnMany(int n, string template = UnitTemplates.Swordsman, string tag = "Own") =>
        Enumerable.Range(0, n).Select(i => Spawn(template, tag, -8 + 2 * (i % 8), 14 + 2 * (i / 8))).ToList();

    /// <summary>A finished production building, as a map places it.</summary>
    public Spawner Barracks(Vector3 at, string tag = "Own") =>
        T.Spawn("Templates/Buildings/Barracks", tag, at).GetComponent<Spawner>()!;

    /// <summary>An own worker at the building's door, inside its detection volume, and frames for it to be noticed.</summary>
    public Unit AtDoor(Spawner s)
    {
        var u = T.SpawnUnit(UnitTemplates.Worker, "Own", s.spawnPosition!.Position + new Vector3(2f, 0, -0.5f));
        T.Frames(3);
        return u;
    }

    public SelectableObject Type(string path) => UnitCatalog.Get(World, path)!;

    /// <summary>Selects the objects as the selection code does: a new list, then the flags.</summary>
    public void Select(params SelectableObject[] objects)
    {
        // The old flags go first, because Selected returns the new list once SetSelected has run.
        // An object in both selections is cleared and then set again. Calling this with no
        // arguments selects nothing.
        foreach (var s in Selected) s.selected = false;
        UI.SetSelected(objects.ToList());
        foreach (var s in objects) s.selected = true;
    }

    /// <summary>
    /// The panel keeps unused tiles as hidden children, so they are filtered out here by their own
    /// active flag, whatever the state of their parents.
    /// </summary>
    public List<SelectedUnit> ActiveTiles() => Children<SelectedUnit>(Panel.multipleSelected!).Where(t => t.SceneObject.ActiveSelf).ToList();

    public List<SpawnUnit> Buttons() => Children<SpawnUnit>(Panel.spawnablesPanel!).Where(b => b.SceneObject.ActiveSelf).ToList();

    /// <summary>
    /// Looks at direct children in sibling order and skips those without the component, so the
    /// result can be compared with an expected order.
    /// </summary>
    public static List<T> Children<T>(SceneObject container) where T : Component
    {
        var list = new List<T>();
        var t = container.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<T>() is { } c) list.Add(c);
        return list;
    }

    /// <summary>
    /// Aims 0.9 units above the object's position, at its body and not the ground beneath. The
    /// point goes stale when the object or camera moves, so ask for it just before clicking.
    /// </summary>
    public Vector2 ScreenOf(SelectableObject s)
    {
        var p = Controller.cam!.WorldToScreenPoint(s.Transform.Position + new Vector3(0, 0.9f, 0));
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ScreenOfGround(float x, float z)
    {
        var p = Controller.cam!.WorldToScreenPoint(new Vector3(x, 0, z));
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 CenterOf(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect().center;

    public HudScene Frames(int n = 1)
    {
        T.Frames(n);
        return this;
    }

    /// <summary>
    /// Press and release fall in separate frames, so the game gets a frame with the button down and
    /// one with it up. A click therefore advances the world by two frames.
    /// </summary>
    public HudScene Click(Vector2 at, int button = 0)
    {
        Input.MoveTo(at.X, at.Y).Press(button);
        Frames();
        Input.Release(button);
        return Frames();
    }

    public HudScene Click(Component control) => Click(CenterOf(control));

    public HudScene Key(KeyCode key)
    {
        Input.KeyDown(key);
        Frames();
        Input.KeyUp(key);
        return Frames();
    }

    public int RepliesPlayed => Sound.responseAudio.playingClips.Count();

    public void Dispose() => T.Dispose();
}
