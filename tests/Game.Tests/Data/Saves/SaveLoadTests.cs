/*
 * Runs whole games through SaveManager, SaveFileReader and SavedGameLoader and compares the world
 * before and after. The Village helper starts a map, and a test then saves it into a temporary
 * folder and reads the file back. Continue switches to the game scene and needs frames to pass
 * before the result can be checked, while Restore builds the saved objects at once under a root
 * object in the current world. The second class checks which maps may be continued at all.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Tests.Flow;

namespace Game.Tests.Data.Saves;

public sealed class SaveLoadTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "saveload-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The map name and difficulty must be set before the game scene starts, because the scene is
    /// set up from them. Half a second of play then passes before a test sees the world.
    /// </summary>
    private static FlowWorld Village()
    {
        var f = FlowWorld.WithShippedMaps();
        CrossSceneData.mapName = "Village";
        CrossSceneData.difficulty = CrossSceneData.DIFFICULTY.Easy;
        return f.Start("GameScene").Step(0.5f);
    }

    /// <summary>What a player would check: every live object's type, team, place, heading, size and health.</summary>
    private static List<string> Snapshot(World world) => world.FindAll<Saveable>()
        .Select(s =>
        {
            // Positions are rounded to two decimals and rotations to three, so tiny float
            // differences do not count. An object without stats ends in a bare h, one with 7
            // health in h7. The lines are sorted because loading may create the objects in another
            // order.
            var t = s.Transform;
            var health = s.GetComponent<WithStats>()?.stats.health;
            return FormattableString.Invariant(
                $"{s.id} {s.SceneObject.Tag} p({t.Position.X:F2},{t.Position.Y:F2},{t.Position.Z:F2}) r({t.Rotation.X:F3},{t.Rotation.Y:F3},{t.Rotation.Z:F3},{t.Rotation.W:F3}) s({t.LocalScale.X:F2}) h{health}");
        })
        .OrderBy(x => x, StringComparer.Ordinal)
        .ToList();

    [Fact]
    public void AGameSavedAndLoadedGivesBackTheSameObjectsHealthAndGold()
    {
        using var f = Village();
        var world = f.World;
        PlayerData.AddGold(135);
        var own = f.Side("Own");
        var hurt = own.First(s => s.GetWithStats()!.hasUnit);
        hurt.GetWithStats()!.SetHealth(7, false);
        hurt.Transform.Position += new Vector3(1.5f, 0, -0.75f);
        hurt.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        var enemyCount = f.Side("Enemy").Count;
        var before = Snapshot(world);
        // Makes sure the wound shows up in the snapshot; otherwise the comparison after loading
        // could pass without testing health.
        Assert.Contains(before, s => s.EndsWith(" h7", StringComparison.Ordinal));

        var path = SaveManager.Save(world, null, _folder, DateTime.Now)!;
        var slot = SaveFileReader.Load(path);
        Assert.Null(slot.damage);
        Assert.Equal("Village", slot.game!.mapName);
        Assert.Equal(CrossSceneData.DIFFICULTY.Easy, slot.game.difficulty);
        Assert.Equal(135, slot.game.gold);

        // The game goes on and changes; then the player leaves and continues the saved one.
        f.Step(2f);
        FlowWorld.Kill(f.Side("Own").Last());
        GameManager.LoadMainScene();
        // The scene change takes effect while frames run, so the active scene can be checked only
        // after them.
        f.Frames(2);
        Assert.Equal("MainScene", world.Scenes.ActiveSceneName);
        SavedGameLoader.Continue(SaveFileReader.Load(path).game!);
        f.Frames(2);

        Assert.Equal("GameScene", world.Scenes.ActiveSceneName);
        // The snapshot was taken before the save, so the later steps and the kill must leave no
        // trace in the loaded game.
        Assert.Equal(before, Snapshot(world));
        Assert.Equal(135, PlayerData.GetGold());
        Assert.Equal(enemyCount, f.Side("Enemy").Count);
        Assert.Equal(CrossSceneData.DIFFICULTY.Easy, CrossSceneData.difficulty);
        Assert.True(PauseMenu.gameStarted);
        Assert.Equal(1f, world.Time.timeScale);
    }

    [Fact]
    public void AfterALoadedGameADefeatRestartsTheMapFresh()
    {
        using var f = Village();
        // Counted before the kills below, this is the size of an untouched map, which the restart
        // must reach again instead of the smaller saved state.
        var fresh = Snapshot(f.World).Count;
        // One own object is left, so after loading a single kill is enough for defeat.
        foreach (var e in f.Side("Own").Skip(1)) FlowWorld.Kill(e);
        f.Step(0.2f);
        var path = SaveManager.Save(f.World, null, _folder, DateTime.Now)!;
        SavedGameLoader.Continue(SaveFileReader.Load(path).game!);
        f.Frames(2);
        Assert.Single(f.Side("Own"));

        FlowWorld.Kill(f.Side("Own")[0]);
        // The defeat banner shows before the map restarts.
        f.Step(DefeatBanner.ShowSeconds + 0.2f).Frames(3);
        Assert.Equal(fresh, Snapshot(f.World).Count);
    }

    [Fact]
    public void AProductionBuildingGetsItsStockBackByUnitPath()
    {
        using var f = Village();
        var world = f.World;
        world.Resources.RegisterTemplate("Templates/Buildings/Depot", w =>
        {
            var o = w.CreateObject("Depot");
            var s = o.AddComponent<Saveable>();
            // The save names an object by this id, and loading finds the template whose path ends
            // in it, so it must match the registered path.
            s.id = "Depot";
            s.path = "Templates/Buildings/Depot";
            o.AddComponent<StockKeeper>();
            return o;
        });
        var offered = f.Side("Own").First(s => s.GetComponent<Saveable>()!.path == UnitTemplates.Swordsman);
        var depot = ResourcesManager.InstantiateActor("Templates/Buildings/Depot", new Vector3(3, 0, 20))!;
        // One entry offers a unit and one has none: the first is saved as the unit's template path
        // and the second stays null.
        depot.GetComponent<StockKeeper>()!.stock = new() { new SpawnUnitStruct(offered, 3), new SpawnUnitStruct(null, 1) };

        var game = SaveFileReader.Load(SaveManager.Save(world, null, _folder, DateTime.Now)!).game!;
        var restored = SavedGameLoader.Restore(world, game).Transform;
        // The first depot is still in the world, so the search covers only the children of the
        // restored root.
        var keeper = Enumerable.Range(0, restored.ChildCount)
            .Select(i => restored.GetChild(i).SceneObject.GetComponent<StockKeeper>())
            .Single(k => k != null)!;

        Assert.Equal(new[] { new SavedStockEntry(UnitTemplates.Swordsman, 3), new SavedStockEntry(null, 1) }, keeper.restored);
        Assert.Equal(new Vector3(3, 0, 20), keeper.Transform.Position);
    }

    [Fact]
    public void APickupTakenBeforeTheSaveStaysTakenAndTheOthersKeepTheirGold()
    {
        using var f = Village();
        var pickups = f.World.FindAll<CollectableResource>().OrderBy(c => c.Transform.Position.X).ToList();
        Assert.True(pickups.Count >= 2);
        var taken = pickups[0].Transform.Position;
        var kept = pickups[1];
        var keptGold = kept.gold;
        // A pickup that has been taken is an inactive object, which is how this one is made to
        // look collected.
        pickups[0].SceneObject.SetActive(false);

        var path = SaveManager.Save(f.World, null, _folder, DateTime.Now)!;
        GameManager.LoadMainScene();
        f.Frames(2);
        SavedGameLoader.Continue(SaveFileReader.Load(path).game!);
        f.Frames(2);

        var after = f.World.FindAll<CollectableResource>();
        Assert.Equal(pickups.Count - 1, after.Count);
        // Loading makes new objects, so pickups are matched by place, within half a metre, and not
        // by reference.
        Assert.DoesNotContain(after, c => Vector3.Distance(c.Transform.Position, taken) < 0.5f);
        Assert.Equal(keptGold, after.Single(c => Vector3.Distance(c.Transform.Position, kept.Transform.Position) < 0.5f).gold);
    }

    [Fact]
    public void AnObjectOfAnUnknownTypeIsLeftOutAndTheRestLoads()
    {
        using var f = Village();
        var game = SaveFileReader.Load(SaveManager.Save(f.World, null, _folder, DateTime.Now)!).game!;
        // The record copy changes the id of one actor and leaves the loaded game as it was, so its
        // count can still serve below.
        var odd = game.actors[0] with { id = "../../etc/passwd" };
        var tampered = game with { actors = game.actors.Skip(1).Prepend(odd).ToList() };
        var root = SavedGameLoader.Restore(f.World, tampered);
        // Pickups stay with the map, which lays them out; every other saved object but the odd one is made.
        int pickups = tampered.actors.Count(a => SavedGameLoader.TemplatePath(f.World, a.id) == PickupTemplates.Gold);
        // With 30 saved actors, 4 of them pickups, 25 objects would be expected: the pickups and
        // the odd one are left out.
        Assert.Equal(game.actors.Count - pickups - 1, root.Transform.ChildCount);
        Assert.Contains(f.Log.Warnings, w => w.Contains("unknown type"));
    }

    [Theory]
    [InlineData("Swordsman", "Templates/Units/Swordsman")]
    [InlineData("Townhall", "Templates/Buildings/Townhall")]
    [InlineData("Village", null)]
    [InlineData("", null)]
    [InlineData("Units/Swordsman", null)]
    public void ATypeIdentityNamesOnlyARegisteredTemplate(string id, string? expected)
    {
        using var f = FlowWorld.WithShippedMaps();
        // An id must be the bare last part of a unit or building path. Village exists only as a
        // map and gives null, as does an id that contains a folder.
        Assert.Equal(expected, SavedGameLoader.TemplatePath(f.World, id));
    }

    /// <summary>
    /// Plays the part of a production building: it offers its stock to the save and records what
    /// loading hands back, so a test can compare the two.
    /// </summary>
    private sealed class StockKeeper : Component, ISavedStock
    {
        public List<SpawnUnitStruct> stock = new();
        /// <summary>
        /// Stays null until RestoreStock runs, which tells a stock that was never restored from an
        /// empty one.
        /// </summary>
        public List<SavedStockEntry>? restored;
        public List<SpawnUnitStruct>? SavedStock => stock;
        public void RestoreStock(IReadOnlyList<SavedStockEntry> entries) => restored = entries.ToList();
    }
}

public sealed class SaveContinueGuardTests
{
    [Theory]
    [InlineData("Village", null)]
    [InlineData("Crossroads", "played online")]
    [InlineData("Atlantis", "not installed")]
    public void OnlyAnInstalledOfflineMapCanBeContinued(string map, string? reason)
    {
        using var f = FlowWorld.WithShippedMaps().Start("MainScene").Frames(1);
        var game = new SavedGame(map, CrossSceneData.DIFFICULTY.Normal, 0, Array.Empty<SavedActor>(), Array.Empty<byte>());
        // Null means the game may be continued; otherwise the text says why not.
        var why = SavedGameLoader.CannotContinue(f.World, game);
        if (reason == null) Assert.Null(why);
        else Assert.Contains(reason, why);

        // Continue is called even for a refused map, because it must hold to the rule itself and
        // stay in the main scene.
        SavedGameLoader.Continue(game);
        f.Frames(2);
        Assert.Equal(reason == null ? "GameScene" : "MainScene", f.World.Scenes.ActiveSceneName);
        // Nothing may stay pending, whether the game was loaded or refused, or a later start of
        // the game scene could pick up the old save.
        Assert.Null(SavedGameLoader.pending);
    }
}
