using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI.Events;
using Game.Construction;
using Game.Core;

namespace Game.Input;

/// <summary>
/// Shared references of a game scene: the team tags, the camera, the build grid, the
/// heads-up-display objects the game flow shows and hides, the UI state store, the game-tip
/// progression, and the queries that map the pointer or a screen point onto the ground.
/// </summary>
public static class RTSUtil
{
    /// <summary>Tag of the local player's objects.</summary>
    public const string own = SideTags.own;

    /// <summary>Tag of the opponent's objects.</summary>
    public const string enemy = SideTags.enemy;

    // The tips' names stay reachable here, where the input code that completes them looks.
    public const string clickTip = GameTips.clickTip;
    public const string collectTip = GameTips.collectTip;
    public const string hireTip = GameTips.hireTip;
    public const string moveTip = GameTips.moveTip;
    public const string selectTip = GameTips.selectTip;

    public const float RayLength = ScenePointer.RayLength;

    /// <summary>The gameplay camera; set by <see cref="Prepare"/>.</summary>
    public static Camera? cam { get => S.SceneCamera; set => S.SceneCamera = value; }

    /// <summary>The bottom panel's interface elements, hidden when the game is won.</summary>
    public static SceneObject? bottomPanelUIElements { get => S.BottomPanelUIElements; set => S.BottomPanelUIElements = value; }

    /// <summary>The panel shown at the end of a won game.</summary>
    public static SceneObject? gameEndPanel { get => S.GameEndPanel; set => S.GameEndPanel = value; }

    /// <summary>Effects shown on a victory.</summary>
    public static SceneObject? victoryEffects { get => S.VictoryEffects; set => S.VictoryEffects = value; }

    /// <summary>The banner an offline defeat shows before the map restarts; without one the map restarts at once.</summary>
    public static SceneObject? defeatBanner { get => S.DefeatBanner; set => S.DefeatBanner = value; }

    public static UIStateCurrent? uiState { get => S.SceneUiState; set => S.SceneUiState = value; }

    /// <summary>The ground plane y = 0.</summary>
    public static readonly PlaneY plane = new(Vector3.UnitY, Vector3.Zero);

    /// <summary>Allowed x and z ranges of the camera rig.</summary>
    public static readonly int[] xMapClamp = { -27, 27 };
    public static readonly int[] zMapClamp = { 5, 57 };

    /// <summary>Handed back when the pointer is over no interface element.</summary>
    public static readonly RaycastResult emptyRaycastResult = default;

    /// <summary>Reused by the interface hit test, so the per-frame query allocates nothing.</summary>
    public static List<RaycastResult> raycastResults => S.RaycastResults;
    public static PointerEventData? eventDataCurrentPosition { get => S.EventDataCurrentPosition; set => S.EventDataCurrentPosition = value; }

    /// <summary>The game's tips in offering order.</summary>
    public static List<GameTip> orderedGameTips { get => GameTips.ordered; set => GameTips.ordered = value; }

    /// <summary>The build grid of the loaded map; set by the map controller.</summary>
    public static IPlacementGrid? grid { get => S.PlacementGrid; set => S.PlacementGrid = value; }

    private static GameSession S => GameSession.Current;

    private static World? World => cam != null && cam.IsAlive ? cam.World : null;

    /// <summary>Takes the scene references of a new game, orders its tips and offers the first one not yet done.</summary>
    public static void Prepare(Camera? camera, UIStateCurrent? ui, SceneObject? bottom, SceneObject? gameEnd, SceneObject? victory,
        IEnumerable<GameTip>? gameTips)
    {
        cam = camera;
        uiState = ui;
        bottomPanelUIElements = bottom;
        gameEndPanel = gameEnd;
        victoryEffects = victory;
        eventDataCurrentPosition = camera != null ? new PointerEventData(camera.World.EventSystem) : null;
        GameTips.Order(gameTips);
        CheckActiveTip();
    }

    public static void SetGrid(IPlacementGrid? g) => grid = g;
    public static IPlacementGrid? GetGrid() => grid;

    /// <summary>Offers the first tip whose stored setting is still 0, or the empty tip when all are done.</summary>
    public static void CheckActiveTip() => GameTips.CheckActive();

    /// <summary>
    /// Marks the tip done, only while it is the active one, so tips are completed strictly in
    /// offering order; then offers the next.
    /// </summary>
    public static void CompleteTip(string tipName) => GameTips.Complete(tipName);

    public static bool IsPointerOverUIObject() => IsPointerOverUIObject(out _);

    /// <summary>Whether an interface element is under the pointer; hands back the topmost one.</summary>
    public static bool IsPointerOverUIObject(out RaycastResult raycastResult) => ScenePointer.IsOverInterface(out raycastResult);

    /// <summary>The ground point under a screen point (pixels); false and NaN when the ray misses the ground plane.</summary>
    public static bool GetCameraScreenPointOnGroundPlane(Camera camera, Vector3 screenPoint, out Vector3 hitPoint) =>
        OnGroundPlane(camera.ScreenPointToRay(screenPoint), out hitPoint);

    /// <summary>The ground point under a viewport point (0 to 1); false and NaN when the ray misses the ground plane.</summary>
    public static bool GetCameraViewPointOnGroundPlane(Camera camera, Vector3 viewportPoint, out Vector3 hitPoint) =>
        OnGroundPlane(camera.ViewportPointToRay(viewportPoint), out hitPoint);

    private static bool OnGroundPlane(Ray ray, out Vector3 hitPoint)
    {
        hitPoint = new Vector3(float.NaN, float.NaN, float.NaN);
        if (!plane.Raycast(ray, out float enter)) return false;
        hitPoint = ray.Origin + ray.Direction * enter;
        return true;
    }

    /// <summary>The terrain point under the pointer, or +infinity on every axis when there is none within reach.</summary>
    public static Vector3 GetMouseWorldPosition() => ScenePointer.GroundPoint();

    /// <summary>Whether the point projects inside the screen rectangle, edges included; depth is not looked at.</summary>
    public static bool IsVisibleOnScreen(Vector3 position)
    {
        var world = World;
        if (world == null) return false;
        var p = cam!.WorldToScreenPoint(position);
        return !(p.X < 0 || p.Y < 0 || p.X > world.Screen.Width || p.Y > world.Screen.Height);
    }
}
