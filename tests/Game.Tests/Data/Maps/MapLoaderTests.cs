using System.Numerics;
using Engine;
using Engine.Physics;
using Game;

namespace Game.Tests.Data.Maps;

public class MapLoaderTests
{
    [Fact]
    public void TinyMapBuildsItsTerrainObstaclesGridCameraCentreAndStartingObjects()
    {
        using var w = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        var map = w.World.Resources.Instantiate(w.World, "Templates/Maps/Tiny")!;
        var comp = map.GetComponent<Map>()!;

        Assert.False(map.ActiveSelf);
        Assert.Equal("Tiny", comp.name);
        Assert.False(comp.multiplayer);
        Assert.Equal(new Vector3(2, 0, 12), comp.cameraInitialCenter!.Position);

        var ground = map.GetComponentInChildren<TerrainCollider>(includeInactive: true)!;
        Assert.Equal(GameLayers.Terrain, ground.SceneObject.Layer);
        Assert.Equal((40f, 30f), (ground.width, ground.length));
        Assert.Equal(new Vector3(0, 0, 20), ground.Transform.Position);

        var obstacles = map.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c is not TerrainCollider).ToList();
        Assert.Equal(new[] { "Tree", "Rock", "Wall" }, obstacles.Select(c => c.SceneObject.Name));
        Assert.All(obstacles, c => Assert.Equal(GameLayers.Obstacle, c.SceneObject.Layer));
        // The wall runs along x from -8 to 0 and stands on the ground.
        var wall = obstacles[2].bounds;
        Assert.Equal(-4f, wall.center.X, 0.01f);
        Assert.True(wall.size.X > 8f && wall.size.Z < 2f);

        var grid = comp.GetGrid()!;
        Assert.Equal((4, 3, 5f), (grid.gridWidth, grid.gridHeight, grid.cellSize));
        Assert.Equal(new Vector3(-10, 0, 10), grid.Transform.Position);
        Assert.Equal(new[] { "Templates/Buildings/House" }, grid.placedObjectTypes);

        var holder = comp.GetSaveables()!;
        Assert.False(holder.ActiveSelf);
        var entries = holder.GetComponent<MapSaveables>()!.entries;
        Assert.Equal(5, entries.Count);
        Assert.Equal(CrossSceneData.DIFFICULTY.Normal, entries[2].isDifficultyStartBonus);
        Assert.Equal(CrossSceneData.DIFFICULTY.Hard, entries[0].isDifficultyStartBonus);
    }

    [Fact]
    public void LoadedMapPlacesItsObjectsWithTagPositionAndHeadingAndScansThePathGraphAroundObstacles()
    {
        using var w = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        CrossSceneData.mapName = "Tiny";
        w.Start("GameScene").Frames(2);

        var own = w.Side("Own");
        var enemy = Assert.Single(w.Side("Enemy"));
        Assert.Equal("Archer", enemy.Name);
        Assert.Equal(new Vector3(15, 0, 32), enemy.Transform.Position);
        Assert.Contains(own, s => Vector3.Distance(s.Transform.Position, new Vector3(-10, 0, 8)) < 0.01f && MathF.Abs(s.Transform.EulerAngles.Y - 90f) < 0.5f);

        var graph = w.World.Navigation.Graph;
        Assert.True(graph.IsScanned);
        Assert.False(graph.IsWalkable(new Vector3(5, 0, 15)));
        Assert.True(graph.IsWalkable(new Vector3(0, 0, 20)));
        // Off the ground is not walkable.
        Assert.False(graph.IsWalkable(new Vector3(0, 0, 40)));
        // The camera rig starts at the map's centre.
        Assert.Equal(new Vector3(2, 0, 12), MapController.instance!.cameraRig!.Transform.Position);
    }

    [Theory]
    [InlineData(CrossSceneData.DIFFICULTY.Hard, 2)]
    [InlineData(CrossSceneData.DIFFICULTY.Normal, 3)]
    [InlineData(CrossSceneData.DIFFICULTY.Easy, 4)]
    public void BonusObjectsArePresentOnlyFromTheirDifficultyOn(CrossSceneData.DIFFICULTY difficulty, int ownUnits)
    {
        using var w = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        CrossSceneData.mapName = "Tiny";
        CrossSceneData.difficulty = difficulty;
        w.Start("GameScene").Frames(2);

        var own = w.Side("Own");
        Assert.Equal(ownUnits, own.Count);
        bool normalBonusThere = own.Any(s => Vector3.Distance(s.Transform.Position, new Vector3(-12, 0, 10)) < 0.01f);
        Assert.Equal(difficulty != CrossSceneData.DIFFICULTY.Hard, normalBonusThere);
    }

    [Fact]
    public void AnUnknownMapNameLoadsTheFirstMapAndStillStartsTheGame()
    {
        var maps = new Dictionary<string, string> { ["Beta"] = TestMaps.Tiny.Replace("\"Tiny\"", "\"Beta\""), ["Alpha"] = TestMaps.Tiny.Replace("\"Tiny\"", "\"Alpha\"") };
        using var w = FlowWorld.WithMaps(maps);
        CrossSceneData.mapName = "Nowhere";
        w.World.Time.timeScale = 0;
        w.Start("GameScene").Frames(2);

        Assert.Contains("Missing resource: Templates/Maps/Nowhere", w.Log.Errors);
        Assert.Equal("Alpha", MapController.instance!.mapComp!.name);
        Assert.True(MapController.instance.hasMap);
        Assert.Equal(1f, w.World.Time.timeScale);
        Assert.NotEmpty(w.Side("Own"));
    }

    [Fact]
    public void WithoutAnyMapTheSceneStaysEmptyAndNoGameStarts()
    {
        using var w = FlowWorld.WithMaps(new Dictionary<string, string>());
        w.Start("GameScene").Frames(2);

        Assert.False(MapController.instance!.hasMap);
        Assert.Empty(RTSSelection.GetSelectables());
    }

    [Theory]
    [InlineData("{ \"name\": ")]
    [InlineData("[1, 2]")]
    public void AMapFileThatIsNotAMapIsLoggedAndNeverOffered(string json)
    {
        using var w = FlowWorld.WithMaps(new Dictionary<string, string> { ["Broken"] = json, ["Tiny"] = TestMaps.Tiny });

        Assert.Equal(new[] { "Tiny" }, GameSetup.MapNames(w.World));
        Assert.Contains(w.Log.Errors, e => e.Contains("Templates/Maps/Broken"));
    }

    [Theory]
    [InlineData("Village")]
    [InlineData("Highlands")]
    [InlineData("Crossroads")]
    public void ShippedMapsLoadWithBothSidesInsideTheCameraRange(string name)
    {
        using var w = FlowWorld.WithShippedMaps();
        CrossSceneData.mapName = name;
        CrossSceneData.difficulty = CrossSceneData.DIFFICULTY.Hard;
        w.Start("GameScene").Frames(2);

        Assert.Equal(name, MapController.instance!.mapComp!.name);
        Assert.Empty(w.Log.Errors);
        var all = RTSSelection.GetSelectables();
        Assert.Contains(all, s => s.CompareTag("Own"));
        Assert.Contains(all, s => s.CompareTag("Enemy"));
        // Play stays where the camera rig can look: x in [-27, 27] and z in [5, 57], give or take a few metres of view.
        Assert.All(all, s => Assert.InRange(s.Transform.Position.X, -30f, 30f));
        Assert.All(all, s => Assert.InRange(s.Transform.Position.Z, 2f, 60f));
        Assert.All(all.Where(s => s.unit != null), s => Assert.True(w.World.Navigation.Graph.IsWalkable(s.Transform.Position), s.Name + " stands on a blocked cell"));
        // A building blocks its own cells; it must stand clear of the map's trees, rocks and walls.
        Assert.All(all.Where(s => s.unit == null), s =>
        {
            var body = s.GetComponent<Game.Construction.Building>()!.collider!;
            var b = body.bounds;
            Assert.False(w.World.Physics.CheckBox(b.center, b.extents, System.Numerics.Quaternion.Identity, 1 << GameLayers.Obstacle), s.Name + " stands on an obstacle");
        });
    }
}
