using System.Numerics;
using System.Text.Json;
using Engine;
using Game.Construction;
using Game.Core;
using Game.Data.Json;
using Game.Economy;

namespace Game.Data.Maps;

/// <summary>
/// Turns the map files under "Templates/Maps" into templates: each file NAME.json becomes the
/// template "Templates/Maps/NAME", which builds an inactive map object with its <see cref="Map"/>.
/// </summary>
public static class MapTemplateLoader
{
    public const string Folder = "Templates/Maps";
    public const string Prefix = Folder + "/";
    /// <summary>A map file larger than this is not offered: the shipped maps are a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Registers a template for every map file that reads as a map and passes
    /// <see cref="MapValidator"/>; a file that does not is logged with the reason and left out,
    /// so it is never offered or loaded.
    /// </summary>
    public static void RegisterAll(World world)
    {
        foreach (var name in world.Resources.ListTexts(Folder))
        {
            var path = Prefix + name;
            var template = Read(world, path);
            if (template == null) continue;
            world.Resources.RegisterTemplate(path, w => Build(w, template, name));
        }
    }

    /// <summary>
    /// Names of the map files no larger than <see cref="MaxFileBytes"/>, without reading them:
    /// what a usage text needs.
    /// </summary>
    public static List<string> ListNames(ResourceRegistry resources) =>
        resources.ListTexts(Folder).Where(n => resources.TextSize(Prefix + n) is >= 0 and <= MaxFileBytes).ToList();

    /// <summary>Template paths of the maps, in the resource listing's order (sorted by name).</summary>
    public static List<string> MapPaths(World world) =>
        world.Resources.ListTexts(Folder).Select(n => Prefix + n).Where(world.Resources.HasTemplate).ToList();

    /// <summary>The map file at <paramref name="path"/>, or none with the fault logged.</summary>
    public static MapTemplate? Read(World world, string path)
    {
        long size = world.Resources.TextSize(path);
        if (size > MaxFileBytes)
        {
            Log.Error($"Map {path} left out: the file has {size} bytes, more than {MaxFileBytes}");
            return null;
        }
        var text = size < 0 ? null : world.Resources.LoadText(path);
        if (text == null)
        {
            Log.Error("Missing resource: " + path);
            return null;
        }
        MapTemplate? template;
        try
        {
            var root = JsonObject.Deserialise(text);
            template = root.ElementType == JsonElementType.Dictionary ? root.TryGetValue<MapTemplate>() : null;
        }
        catch (JsonException e)
        {
            Log.Error("Map " + path + " is not valid JSON: " + e.Message);
            return null;
        }
        if (template == null)
        {
            Log.Error("Map " + path + " is not a map object");
            return null;
        }
        var fault = MapValidator.Check(template, world.Navigation.Graph.NodeSize);
        if (fault != null)
        {
            Log.Error("Map " + path + " left out: " + fault);
            return null;
        }
        return template;
    }

    /// <summary>Builds the map object, inactive: the map controller activates it once its starting objects are in place.</summary>
    public static SceneObject Build(World world, MapTemplate t, string fallbackName)
    {
        var root = world.CreateObject(string.IsNullOrEmpty(t.name) ? fallbackName : t.name);
        root.SetActive(false);
        var map = root.AddComponent<Map>();
        map.name = root.Name;
        map.multiplayer = t.multiplayer;
        map.channelID = t.channelID;

        var terrain = world.CreateObject("Terrain", root);
        MapScenery.CreateGround(world, terrain, t.terrain ?? new MapTerrainData());

        var obstacles = world.CreateObject("Obstacles", root);
        obstacles.Layer = GameLayers.Obstacle;
        foreach (var o in t.obstacles ?? new List<MapObstacleData>())
            if (o != null) MapScenery.CreateObstacle(world, obstacles, o);

        var g = t.grid ?? new MapGridData();
        var gridObject = world.CreateObject("Grid", root);
        gridObject.Transform.LocalPosition = Vec(g.origin);
        var grid = gridObject.AddComponent<MapGrid>();
        grid.gridWidth = g.gridWidth;
        grid.gridHeight = g.gridHeight;
        grid.cellSize = g.cellSize;
        grid.placedObjectTypes = (g.buildingTypes ?? new List<string>()).Where(p => !string.IsNullOrEmpty(p)).ToList();
        // The placement system beside its settings; it reads them when the map wakes.
        gridObject.AddComponent<GridBuildingSystem3D>();
        map.grid = grid;

        MapPickups.Place(world, root, t.pickups ?? new List<MapPickupData>());

        var center = world.CreateObject("CameraInitialCenter", root);
        center.Transform.LocalPosition = Vec(t.cameraInitialCenter);
        map.cameraInitialCenter = center.Transform;

        var holder = world.CreateObject("DefaultSaveables", root);
        // Only a copy of the starting objects plays; the holder keeps the list.
        holder.SetActive(false);
        holder.AddComponent<MapSaveables>().entries = (t.defaultSaveables ?? new List<MapSaveableData>()).Where(e => e != null).ToList();
        map.defaultSaveables = holder;
        return root;
    }

    /// <summary>The ground area of a map object: its terrain collider's rectangle.</summary>
    public static Bounds? TerrainBounds(SceneObject map)
    {
        var ground = map.GetComponentInChildren<Engine.Physics.TerrainCollider>(includeInactive: true);
        if (ground == null || ground.IsEndless) return null;
        return new Bounds(ground.Transform.Position, new Vector3(ground.width, 0, ground.length));
    }

    /// <summary>[x, y, z] as a vector; [x, z] puts the point on the ground; anything else is the origin.</summary>
    public static Vector3 Vec(float[]? p) => p switch
    {
        { Length: >= 3 } => new Vector3(p[0], p[1], p[2]),
        { Length: 2 } => new Vector3(p[0], 0, p[1]),
        _ => Vector3.Zero,
    };
}
