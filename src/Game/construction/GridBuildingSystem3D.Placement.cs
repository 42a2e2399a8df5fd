using System.Numerics;
using Engine;
using Game.Core;
using Game.Network;
using Game.Units;
using Protocol.Values;

namespace Game.Construction;

// Placement: the pointer snapped to the grid, the site check, and the press that hands a site to a builder.
public partial class GridBuildingSystem3D
{
    /// <summary>
    /// The corner of the cell under the pointer moved by the direction's offset; the pointer's own
    /// position when no ground is under it; "no point" when no type is chosen.
    /// </summary>
    public Vector3 GetMouseWorldSnappedPosition()
    {
        var world = ScenePointer.GroundPoint();
        if (float.IsPositiveInfinity(world.X) && float.IsPositiveInfinity(world.Z)) return world;
        var g = grid;
        if (g == null) return Mathf.NoPoint;
        g.GetXZ(world, out int x, out int z);
        currentGridPos = new Vector2Int(x, z);
        pointerOnGrid = IsOverGrid(g, world);
        if (placedObjectTypeSO == null) return Mathf.NoPoint;
        var offset = placedObjectTypeSO.GetRotationOffset(dir);
        return g.GetWorldPosition(x, z) + new Vector3(offset.x, 0, offset.y) * g.GetCellSize();
    }

    /// <summary>Whether a world point lies on the grid's own cells (the cell lookup clamps points before its near edges to 0).</summary>
    public static bool IsOverGrid(GridXZ<GridObject> g, Vector3 world)
    {
        var o = g.GetOriginPosition();
        float cs = g.GetCellSize();
        float fx = (world.X - o.X) / cs, fz = (world.Z - o.Z) / cs;
        return fx >= 0 && fz >= 0 && fx < g.GetWidth() && fz < g.GetHeight();
    }

    /// <summary>The world rectangle (centre, size) the footprint of <paramref name="width"/> x <paramref name="height"/> cells at <paramref name="origin"/> covers.</summary>
    public static (Vector3 center, Vector3 size) FootprintWorldRect(GridXZ<GridObject> g, Vector2Int origin, int width, int height)
    {
        var (min, cells) = PlacedObjectTypeSO.FootprintRect(origin, width, height);
        float cs = g.GetCellSize();
        var size = new Vector3(cells.x * cs, 0, cells.y * cs);
        return (g.GetWorldPosition(min) + size * 0.5f, size);
    }

    /// <summary>
    /// Whether the footprint is free: every cell on the grid and unclaimed, and nothing on the
    /// building, obstacle or unit layers inside the footprint's rectangle, the builder aside.
    /// </summary>
    public static bool CanBuild(Vector3 center, Vector2Int origin, int width, int height, SelectableObject? s)
    {
        var system = Instance;
        var g = grid;
        if (system == null || g == null || width <= 0 || height <= 0) return false;
        if (!Mathf.IsFinite(center)) return false;
        s ??= system.selectable;
        foreach (var cell in PlacedObjectTypeSO.GetGridPositionList(origin, width, height))
        {
            var gridObject = g.GetGridObject(cell.x, cell.y);
            if (gridObject == null || !gridObject.CanBuild()) return false;
        }

        var (rectCenter, size) = FootprintWorldRect(g, origin, width, height);
        var half = new Vector3(MathF.Max(0.05f, size.X * 0.5f - SweepInset), SweepHalfHeight, MathF.Max(0.05f, size.Z * 0.5f - SweepInset));
        var start = new Vector3(rectCenter.X, SweepStartHeight, rectCenter.Z);
        var t = system.Transform;
        var builderObject = s != null && s.IsAlive ? s.SceneObject : null;
        int builderLayer = builderObject?.Layer ?? 0;
        // The builder does not block its own site; its layer comes back whatever the sweep does.
        if (builderObject != null) builderObject.Layer = defaultLayer;
        try
        {
            return !system.World.Physics.BoxCast(start, half, t.Rotation, -t.Up, SweepDistance, LayerMasks.buildingPlacement);
        }
        finally
        {
            if (builderObject != null) builderObject.Layer = builderLayer;
        }
    }

    /// <summary>The site of a build-data node, checked again: what a builder asks on arrival.</summary>
    public bool CanBuild(PropertyNode buildData, SelectableObject builder) =>
        CanBuild(buildData.GetChild<Vector3>("center"), buildData.GetChild<Vector2Int>("origin"),
            buildData.GetChild<int>("width"), buildData.GetChild<int>("height"), builder);

    /// <summary>The site under the pointer for the chosen type, checked as a press would check it; none without a type or ground.</summary>
    public SiteCheck? CheckPointerSite()
    {
        var type = placedObjectTypeSO;
        var g = grid;
        if (type == null || g == null) return null;
        var snapped = GetMouseWorldSnappedPosition();
        if (!Mathf.IsFinite(snapped)) return null;
        var origin = g.ValidateGridPosition(currentGridPos);
        var center = new Vector3(snapped.X, 0, snapped.Z);
        // A pointer off the grid would have the origin clamped while the centre is not, so the
        // building would stand elsewhere than where it was checked.
        bool ok = pointerOnGrid && origin == currentGridPos && CanBuild(center, origin, type.width, type.height, selectable);
        var (rectCenter, _) = FootprintWorldRect(g, origin, type.width, type.height);
        return new SiteCheck(center, origin, rectCenter, ok);
    }

    /// <summary>One look at the site under the pointer.</summary>
    public readonly record struct SiteCheck(Vector3 center, Vector2Int origin, Vector3 position, bool canBuild);

    /// <summary>After the controller's own step (which ignores presses in Build mode): place, or cancel.</summary>
    protected override void LateUpdate()
    {
        if (Time.timeScale == 0) return;
        bool typeWasChosen = placedObjectTypeSO != null;
        if (typeWasChosen && Input.GetMouseButtonDown(0) && !ScenePointer.IsOverInterface()) PlaceAtPointer();
        if (typeWasChosen && placedObjectTypeSO != null && (Input.GetMouseButtonDown(1) || Input.GetKeyDown(KeyCode.Escape)))
        {
            placedObjectTypeSO = null;
            RefreshSelectedObjectType();
            inputManager?.EndBuildMode();
        }
    }

    /// <summary>The press: a refused site plays the error and keeps placement on; a free one goes to the builder.</summary>
    public void PlaceAtPointer()
    {
        var type = placedObjectTypeSO;
        var site = CheckPointerSite();
        if (type == null || site == null) return;
        if (!site.Value.canBuild)
        {
            PlayErrorSound();
            return;
        }
        // The controller that started placement gives the order; the builder gets it at the next physics step.
        inputManager?.OrderBuild(selectable, type, site.Value.origin, dir);
        placedObjectTypeSO = null;
        RefreshSelectedObjectType();
        inputManager?.EndBuildMode();
    }

    /// <summary>The build-data node in its fixed child order.</summary>
    public static PropertyNode BuildData(PlacedObjectTypeSO type, SiteCheck site)
    {
        var node = new PropertyNode("buildData");
        node.AddChild("center", site.center);
        node.AddChild("health", StartHealth(type.type));
        node.AddChild("position", site.position);
        node.AddChild("origin", site.origin);
        node.AddChild("path", type.template);
        node.AddChild("playerID", WebsocketConnect.playerID);
        node.AddChild("width", type.width);
        node.AddChild("height", type.height);
        return node;
    }

    /// <summary>
    /// A new building's health: a tenth of its balance health, at least 1, since a building that
    /// started at 0 would die as it is created; 1 for a type the balance table lacks.
    /// </summary>
    public static int StartHealth(string? type)
    {
        var entry = type == null ? null : Balance.Stats()?[type];
        var stats = entry?.TryGetValue<Stats>();
        if (stats == null) return 1;
        return Math.Max(1, stats.health / 10);
    }
}
