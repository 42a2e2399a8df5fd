/*
 * Checks how a map's pickups reach the running game by loading the game scene and then querying
 * the world for its pickup components. One test uses a small inline map to pin gold, position and
 * collection exactly, while the other runs the maps that ship with the game and checks where their
 * pickups lie. Both set the map name before Start, because the scene load picks its map from that
 * static value.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Economy;

public class MapPickupTests
{
    /// <summary>
    /// The swordsman stands one unit from the first pickup, so it collects without an order. The
    /// other two entries are the edge cases: a two-number position with negative gold, and no gold
    /// at all.
    /// </summary>
    private const string Meadow = """
    {
      "name": "Meadow",
      "terrain": { "center": [0, 0, 20], "width": 40, "length": 30 },
      "defaultSaveables": [
        { "path": "Templates/Units/Swordsman", "position": [-12, 0, 8], "tag": "Own" },
        { "path": "Templates/Units/Archer", "position": [15, 0, 32], "tag": "Enemy" }
      ],
      "pickups": [
        { "position": [-12, 0, 9], "gold": 25 },
        { "position": [4, 12], "gold": -5 },
        { "position": [0, 0, 20] }
      ]
    }
    """;

    [Fact]
    public void AMapLaysOutItsPickupsWithTheirGoldAndTheUnitOnTopCollectsAtOnce()
    {
        using var w = FlowWorld.WithMaps(TestMaps.Only("Meadow", Meadow));
        CrossSceneData.mapName = "Meadow";
        w.Start("GameScene").Frames(3);

        // Inactive objects are included so that a pickup already collected still counts among the
        // three.
        var pickups = w.World.FindAll<CollectableResource>(includeInactive: true).Where(p => p.Transform.Parent?.SceneObject.Name == "Pickups").ToList();
        Assert.Equal(3, pickups.Count);
        // The -5 is laid out as 0, and the entry without gold gets the default amount.
        Assert.Equal(new[] { 25, 0, PickupTemplates.DefaultGold }, pickups.Select(p => p.gold));
        Assert.Equal(new Vector3(4, 0, 12), pickups[1].Transform.Position);
        Assert.Equal(25, PlayerData.GetGold());
        Assert.True(pickups[1].enabled && pickups[2].enabled);
    }

    [Theory]
    [InlineData("Village")]
    [InlineData("Highlands")]
    [InlineData("Crossroads")]
    public void ShippedMapsPlacePickupsOnWalkableGroundWithARichOneAmongTheEnemies(string name)
    {
        using var w = FlowWorld.WithShippedMaps();
        CrossSceneData.mapName = name;
        w.Start("GameScene").Frames(2);

        var pickups = w.World.FindAll<CollectableResource>().Where(p => p.enabled).ToList();
        Assert.True(pickups.Count >= 5, name + " has " + pickups.Count + " pickups");
        var graph = w.World.Navigation.Graph;
        Assert.All(pickups, p =>
        {
            var at = p.Transform.Position;
            Assert.True(graph.IsWalkable(at), name + ": the pickup at " + at + " lies on a blocked cell");
            Assert.InRange(at.X, -27f, 27f);
            Assert.InRange(at.Z, 5f, 57f);
        });
        var enemies = w.Side("Enemy");
        // One pickup worth at least 100 must lie within 6 units of an enemy.
        Assert.Contains(pickups, p => p.gold >= 100 && enemies.Any(e => Vector3.Distance(e.Transform.Position, p.Transform.Position) < 6f));
        Assert.Empty(w.Log.Errors);
    }
}
