using System.Numerics;
using Engine;
using Game.Input;

namespace Game.Data.Maps;

/// <summary>
/// Checks a map file beyond its syntax, so that a map the game offers can be loaded and won:
/// a ground the path graph can scan, every object on that ground, known sides, and no entry that
/// would make the loader build without end.
/// </summary>
public static class MapValidator
{
    /// <summary>Most points of all painted paths together; each point costs work on every ground pixel.</summary>
    public const int MaxPathPoints = 1000;
    /// <summary>Most entries of each list (obstacles, starting objects).</summary>
    public const int MaxEntries = 5000;
    /// <summary>Most cells of the building grid.</summary>
    public const long MaxGridCells = 1L << 20;

    private static readonly string[] Sides = { RTSUtil.own, RTSUtil.enemy };

    /// <summary>The first reason the map cannot be offered, or none when it is valid.</summary>
    /// <param name="nodeSize">Cell size of the path graph that will scan the ground.</param>
    public static string? Check(MapTemplate t, float nodeSize)
    {
        var terrain = t.terrain ?? new MapTerrainData();
        if (!Finite(terrain.center)) return "the ground's centre is not a finite point";
        if (!(terrain.width > 0) || !(terrain.length > 0) || !float.IsFinite(terrain.width) || !float.IsFinite(terrain.length))
            return $"the ground's size {terrain.width} x {terrain.length} is not a positive size";
        double cells = Math.Ceiling(terrain.width / nodeSize) * Math.Ceiling(terrain.length / nodeSize);
        if (cells > Engine.Navigation.PathGraph.MaxCells)
            return $"the ground of {terrain.width} x {terrain.length} is too large to scan for paths ({cells:0} cells, at most {Engine.Navigation.PathGraph.MaxCells})";
        var ground = new Bounds(MapTemplateLoader.Vec(terrain.center), new Vector3(terrain.width, 0, terrain.length));

        if (!Finite(t.cameraInitialCenter)) return "the camera's starting point is not a finite point";

        int points = 0;
        foreach (var p in terrain.paths ?? new List<MapPathData>())
        {
            if (p == null) continue;
            if (!float.IsFinite(p.width)) return "a path's width is not a finite number";
            foreach (var point in p.points ?? new List<float[]>())
                if (!Finite(point)) return "a path point is not a finite point";
            points += p.points?.Count ?? 0;
        }
        if (points > MaxPathPoints) return $"the paths have {points} points, more than {MaxPathPoints}";

        var grid = t.grid ?? new MapGridData();
        if (grid.gridWidth < 0 || grid.gridHeight < 0 || (long)grid.gridWidth * grid.gridHeight > MaxGridCells)
            return $"the building grid of {grid.gridWidth} x {grid.gridHeight} cells is not a size between 0 and {MaxGridCells} cells";
        if (!(grid.cellSize > 0) || !float.IsFinite(grid.cellSize)) return $"the building grid's cell size {grid.cellSize} is not a positive number";
        if (!Finite(grid.origin)) return "the building grid's origin is not a finite point";

        var obstacles = t.obstacles ?? new List<MapObstacleData>();
        if (obstacles.Count > MaxEntries) return $"it has {obstacles.Count} obstacles, more than {MaxEntries}";
        for (int i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            if (o == null) continue;
            string where = $"obstacle {i + 1} ({o.type})";
            if (!float.IsFinite(o.rotation) || !float.IsFinite(o.scale) || !float.IsFinite(o.radius) || !float.IsFinite(o.height) || !float.IsFinite(o.thickness))
                return where + " has a number that is not finite";
            bool wall = string.Equals(o.type, "wall", StringComparison.OrdinalIgnoreCase);
            foreach (var point in wall ? new[] { o.from, o.to } : new[] { o.position })
            {
                if (point == null) continue;
                if (!Finite(point)) return where + " is not at a finite point";
                if (!OnGround(ground, MapTemplateLoader.Vec(point))) return where + $" at {Show(point)} is off the ground";
            }
            if (o.radius > Math.Max(terrain.width, terrain.length)) return where + $" has a radius of {o.radius}, larger than the ground";
        }

        var saveables = t.defaultSaveables ?? new List<MapSaveableData>();
        if (saveables.Count > MaxEntries) return $"it has {saveables.Count} starting objects, more than {MaxEntries}";
        for (int i = 0; i < saveables.Count; i++)
        {
            var e = saveables[i];
            if (e == null) continue;
            string where = $"starting object {i + 1} ({e.path})";
            if (string.IsNullOrEmpty(e.path)) return where + " has no template path";
            if (Array.IndexOf(Sides, e.tag) < 0) return where + $" has the tag \"{e.tag}\"; a side is \"{RTSUtil.own}\" or \"{RTSUtil.enemy}\"";
            if (!Finite(e.position) || !float.IsFinite(e.rotation)) return where + " is not at a finite point";
            if (!OnGround(ground, MapTemplateLoader.Vec(e.position))) return where + $" at {Show(e.position)} is off the ground";
        }
        return null;
    }

    private static bool OnGround(Bounds ground, Vector3 p) =>
        p.X >= ground.min.X && p.X <= ground.max.X && p.Z >= ground.min.Z && p.Z <= ground.max.Z;

    private static bool Finite(float[]? p) => p == null || p.All(float.IsFinite);

    private static string Show(float[]? p) => p == null ? "none" : "[" + string.Join(", ", p) + "]";
}
