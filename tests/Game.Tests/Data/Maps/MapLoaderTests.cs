/*
 * Checks the way from a map's JSON text to a running game: the objects built from it, the start of
 * GameScene, and which maps are offered to the player. FlowWorld takes the maps as a dictionary of
 * file name to JSON text, or uses the shipped ones. A test then instantiates a map directly, or
 * sets the static CrossSceneData and starts GameScene, or asks GameSetup.MapNames which maps
 * passed validation. The choices in CrossSceneData have to be set before Start, because the scene
 * picks its map and starting objects by them.
 */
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
        // Builds the map without starting a scene, so the parts can be checked before any game
        // code places the starting objects.
        var map = w.World.Resources.Instantiate(w.World, "Templates/Maps/Tiny")!;
        var comp = map.GetComponent<Map>()!;

        Assert.False(map.ActiveSelf);
        Assert.Equal("Tiny", comp.name);
        Assert.False(comp.multiplayer);
        Assert.Equal(new Vector3(2, 0, 12), comp.cameraInitialCenter!.Position);

        // The map is still inactive, so the searches have to include inactive objects.
        var ground = map.GetComponentInChildren<TerrainCollider>(includeInactive: true)!;
        Assert.Equal(GameLayers.Terrain, ground.SceneObject.Layer);
        Assert.Equal((40f, 30f), (ground.width, ground.length));
        Assert.Equal(new Vector3(0, 0, 20), ground.Transform.Position);

        // The ground's collider is a Collider as well and has to be filtered out. The order is
        // checked next, and the wall is then taken by its index 2.
        var obstacles = map.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c is not TerrainCollider).ToList();
        Assert.Equal(new[] { "Tree", "Rock", "Wall" }, obstacles.Select(c => c.SceneObject.Name));
        Assert.All(obstacles, c => Assert.Equal(GameLayers.Obstacle, c.SceneObject.Layer));
        // The wall runs along x from -8 to 0 and stands on the ground.
        var wall = obstacles[2].bounds;
        // The middle between -8 and 0 is -4. The bounds are longer than 8 along x and thin along
        // z, which shows that the wall is turned the right way.
        Assert.Equal(-4f, wall.center.X, 0.01f);
        Assert.True(wall.size.X > 8f && wall.size.Z < 2f);

        var grid = comp.GetGrid()!;
        Assert.Equal((4, 3, 5f), (grid.gridWidth, grid.gridHeight, grid.cellSize));
        Assert.Equal(new Vector3(-10, 0, 10), grid.Transform.Position);
        Assert.Equal(new[] { "Templates/Buildings/House" }, grid.placedObjectTypes);

        var holder = comp.GetSaveables()!;
        Assert.False(holder.ActiveSelf);
        var entries = holder.GetComponent<MapSaveables>()!.entries;
        // The enemy archer and four own objects, two of which depend on the difficulty.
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
        // The number of own objects depends on the difficulty, which this test does not set, so it
        // looks for one match instead of counting. The heading gets half a degree of tolerance
        // because angles read back from a rotation are not exact.
        Assert.Contains(own, s => Vector3.Distance(s.Transform.Position, new Vector3(-10, 0, 8)) < 0.01f && MathF.Abs(s.Transform.EulerAngles.Y - 90f) < 0.5f);

        var graph = w.World.Navigation.Graph;
        Assert.True(graph.IsScanned);
        // This point is blocked by an obstacle, the next is the open middle of the ground, and the
        // last lies past its edge: a length of 30 around z = 20 reaches from 5 to 35.
        Assert.False(graph.IsWalkable(new Vector3(5, 0, 15)));
        Assert.True(graph.IsWalkable(new Vector3(0, 0, 20)));
        // Off the ground is not walkable.
        Assert.False(graph.IsWalkable(new Vector3(0, 0, 40)));
        // The camera rig starts at the map's centre.
        Assert.Equal(new Vector3(2, 0, 12), MapController.instance!.cameraRig!.Transform.Position);
    }

    /// <summary>
    /// A bonus object appears on its own difficulty and on easier ones. Two own objects are there
    /// on Hard, Normal adds one and Easy another.
    /// </summary>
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
        // The count alone could be right with the wrong object present, so the Normal bonus is
        // also looked for at its own position.
        bool normalBonusThere = own.Any(s => Vector3.Distance(s.Transform.Position, new Vector3(-12, 0, 10)) < 0.01f);
        Assert.Equal(difficulty != CrossSceneData.DIFFICULTY.Hard, normalBonusThere);
    }

    [Fact]
    public void AnUnknownMapNameLoadsTheFirstMapAndStillStartsTheGame()
    {
        // Beta is put in before Alpha, so loading Alpha shows that the first map is chosen by name
        // and not by the order of insertion.
        var maps = new Dictionary<string, string> { ["Beta"] = TestMaps.Tiny.Replace("\"Tiny\"", "\"Beta\""), ["Alpha"] = TestMaps.Tiny.Replace("\"Tiny\"", "\"Alpha\"") };
        using var w = FlowWorld.WithMaps(maps);
        CrossSceneData.mapName = "Nowhere";
        // Stands for a clock left stopped before the scene starts. Starting the game has to set it
        // back to 1.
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

        // The controller exists even without a map, and hasMap tells the two states apart.
        Assert.False(MapController.instance!.hasMap);
        Assert.Empty(RTSSelection.GetSelectables());
    }

    /// <summary>
    /// The first text breaks off and cannot be parsed. The second is valid JSON, but a list instead
    /// of an object. Either way the error names the file, and the good map beside it is still
    /// offered.
    /// </summary>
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
        // Hard gives the fewest starting objects, so a side cannot owe its presence to a bonus.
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
        // Objects with a unit are units, which need a walkable cell under them. The others are
        // buildings and get a check of their own.
        Assert.All(all.Where(s => s.unit != null), s => Assert.True(w.World.Navigation.Graph.IsWalkable(s.Transform.Position), s.Name + " stands on a blocked cell"));
        // A building blocks its own cells; it must stand clear of the map's trees, rocks and walls.
        Assert.All(all.Where(s => s.unit == null), s =>
        {
            var body = s.GetComponent<Game.Construction.Building>()!.collider!;
            var b = body.bounds;
            // CheckBox takes half sizes, which is what extents holds. The mask limits the check to
            // the obstacle layer, so the ground under the building does not count as a hit.
            Assert.False(w.World.Physics.CheckBox(b.center, b.extents, System.Numerics.Quaternion.Identity, 1 << GameLayers.Obstacle), s.Name + " stands on an obstacle");
        });
    }

    /// <summary>
    /// Gives the JSON of a map that passes validation: ground of 40 by 40 around the origin, so x
    /// and z run from -20 to 20, with one unit for each side. Each argument replaces one part with
    /// raw JSON text, so a test can break one part and leave the others valid. Doubled braces are
    /// literal braces in the interpolated string.
    /// </summary>
    private static string MapWith(string terrain = "{ \"center\": [0, 0, 0], \"width\": 40, \"length\": 40 }", string obstacles = "[]",
        string saveables = "[{ \"path\": \"Templates/Units/Swordsman\", \"position\": [-5, 0, 0], \"tag\": \"Own\" }, { \"path\": \"Templates/Units/Archer\", \"position\": [5, 0, 0], \"tag\": \"Enemy\" }]",
        string grid = "{ \"gridWidth\": 4, \"gridHeight\": 4, \"cellSize\": 5 }") =>
        $"{{ \"name\": \"M\", \"terrain\": {terrain}, \"grid\": {grid}, \"obstacles\": {obstacles}, \"defaultSaveables\": {saveables} }}";

    /// <summary>A map entry and whether the map is offered (null) or left out with the logged reason containing the text.</summary>
    [Theory]
    [InlineData("valid", null)]
    [InlineData("unit off the ground", "off the ground")]
    [InlineData("unit at a huge coordinate", "not at a finite point")]
    [InlineData("tree off the ground", "off the ground")]
    [InlineData("wall ending off the ground", "off the ground")]
    [InlineData("unknown tag", "has the tag \"Neutral\"")]
    [InlineData("lower-case tag", "has the tag \"own\"")]
    [InlineData("empty tag", "has the tag \"\"")]
    [InlineData("no template path", "no template path")]
    [InlineData("ground too large to scan", "too large to scan")]
    [InlineData("ground of no size", "not a positive size")]
    [InlineData("ground of infinite size", "not a positive size")]
    [InlineData("negative building grid", "building grid")]
    [InlineData("huge building grid", "building grid")]
    [InlineData("building grid of cell size 0", "cell size")]
    [InlineData("too many path points", "points")]
    [InlineData("forest wider than the ground", "radius")]
    public void AMapIsOfferedOnlyWhenItCanBeLoadedAndWon(string entry, string? reason)
    {
        // Varies the first entry and keeps a valid enemy archer as the second, so the logged
        // reason has to come from the first.
        string Sides(string pos, string tag = "Own", string path = "Templates/Units/Swordsman") =>
            $"[{{ \"path\": \"{path}\", \"position\": {pos}, \"tag\": \"{tag}\" }}, {{ \"path\": \"Templates/Units/Archer\", \"position\": [5, 0, 0], \"tag\": \"Enemy\" }}]";
        // One point more than allowed. The x values cycle from -10 to 9 and stay on the ground, so
        // the number of points is the only fault.
        var points = string.Join(", ", Enumerable.Range(0, MapValidator.MaxPathPoints + 1).Select(i => $"[{i % 20 - 10}, 0]"));
        // 1e39 is a valid double but beyond the largest float, about 3.4e38, so it turns into
        // infinity there. 1e30 still fits a float, so that wall end is finite and fails for being
        // off the ground. The last arm is the forest case and also catches names without an arm,
        // so a new entry needs its own arm above it.
        string json = entry switch
        {
            "valid" => MapWith(),
            "unit off the ground" => MapWith(saveables: Sides("[25, 0, 0]")),
            "unit at a huge coordinate" => MapWith(saveables: Sides("[1e39, 0, 0]")),
            "tree off the ground" => MapWith(obstacles: "[{ \"type\": \"tree\", \"position\": [0, 0, -30] }]"),
            "wall ending off the ground" => MapWith(obstacles: "[{ \"type\": \"wall\", \"from\": [0, 0, 0], \"to\": [1e30, 0, 0] }]"),
            "unknown tag" => MapWith(saveables: Sides("[0, 0, 0]", "Neutral")),
            "lower-case tag" => MapWith(saveables: Sides("[0, 0, 0]", "own")),
            "empty tag" => MapWith(saveables: Sides("[0, 0, 0]", "")),
            "no template path" => MapWith(saveables: Sides("[0, 0, 0]", "Own", "")),
            "ground too large to scan" => MapWith(terrain: "{ \"center\": [0, 0, 0], \"width\": 100000, \"length\": 100000 }"),
            "ground of no size" => MapWith(terrain: "{ \"center\": [0, 0, 0], \"width\": 0, \"length\": 40 }"),
            "ground of infinite size" => MapWith(terrain: "{ \"center\": [0, 0, 0], \"width\": 1e39, \"length\": 40 }"),
            "negative building grid" => MapWith(grid: "{ \"gridWidth\": -4, \"gridHeight\": 4, \"cellSize\": 5 }"),
            "huge building grid" => MapWith(grid: "{ \"gridWidth\": 100000, \"gridHeight\": 100000, \"cellSize\": 5 }"),
            "building grid of cell size 0" => MapWith(grid: "{ \"gridWidth\": 4, \"gridHeight\": 4, \"cellSize\": 0 }"),
            "too many path points" => MapWith(terrain: "{ \"center\": [0, 0, 0], \"width\": 40, \"length\": 40, \"paths\": [{ \"points\": [" + points + "] }] }"),
            _ => MapWith(obstacles: "[{ \"type\": \"forest\", \"position\": [0, 0, 0], \"radius\": 1000 }]"),
        };
        using var w = FlowWorld.WithMaps(new Dictionary<string, string> { ["M"] = json, ["Tiny"] = TestMaps.Tiny });

        if (reason == null)
        {
            Assert.Equal(new[] { "M", "Tiny" }, GameSetup.MapNames(w.World));
            Assert.Empty(w.Log.Errors);
        }
        else
        {
            Assert.Equal(new[] { "Tiny" }, GameSetup.MapNames(w.World));
            // Just one line is logged, so a bad map gives a single reason and the valid Tiny
            // beside it adds none.
            var line = Assert.Single(w.Log.Errors);
            Assert.StartsWith("Map Templates/Maps/M left out: ", line);
            Assert.Contains(reason, line);
        }
    }

    [Fact]
    public void AMapFileLargerThanTheCapIsLeftOutUnreadAndNotNamedInTheUsage()
    {
        // The name alone is as long as the cap, at one byte per letter, so the rest of the text
        // pushes the file over it. The map is otherwise valid, which leaves size as the only
        // reason. The replaced text has to match what MapWith writes, spaces included, or the file
        // would stay small.
        var huge = MapWith().Replace("\"name\": \"M\"", "\"name\": \"" + new string('M', MapTemplateLoader.MaxFileBytes) + "\"");
        using var w = FlowWorld.WithMaps(new Dictionary<string, string> { ["Huge"] = huge, ["Tiny"] = TestMaps.Tiny });

        Assert.Equal(new[] { "Tiny" }, GameSetup.MapNames(w.World));
        // ListNames works from the resources alone, without a world, and has to leave out the
        // oversized file as well.
        Assert.Equal(new[] { "Tiny" }, MapTemplateLoader.ListNames(w.World.Resources));
        Assert.Contains(w.Log.Errors, e => e.Contains("Templates/Maps/Huge left out") && e.Contains("bytes"));
    }

    /// <summary>A map that starts without one side is decided on its first frame by the usual rule.</summary>
    [Theory]
    [InlineData("Own", GameOutcome.Victory)]
    [InlineData("Enemy", GameOutcome.Defeat)]
    public void AMapWithOnlyOneSideEndsAtOnce(string side, GameOutcome outcome)
    {
        // The map has one unit in all, so the other side has nothing from the start. It still has
        // to load, and the side that is present wins: only Own gives Victory, only Enemy gives
        // Defeat.
        var json = MapWith(saveables: $"[{{ \"path\": \"Templates/Units/Swordsman\", \"position\": [0, 0, 0], \"tag\": \"{side}\" }}]");
        using var w = FlowWorld.WithMaps(TestMaps.Only("M", json));
        var outcomes = new List<GameOutcome>();
        // The handler has to be attached before Start, because the game is decided within the
        // first frames and an outcome raised earlier would be missed.
        GameManager.GameEnded += outcomes.Add;
        CrossSceneData.mapName = "M";

        w.Start("GameScene").Frames(2);

        Assert.Equal(outcome, outcomes.FirstOrDefault());
    }
}
