/*
 * Lets the scripted AutoPlayer play a small map in the full game scene and checks its economy at
 * the end. The map and the autoplay switch are static settings that GameScene needs before it
 * starts; after that the test only steps the host until two units are hired, then compares
 * pickups, barracks, gold and remaining stock.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Economy;

public class AutoPlayerEconomyTests
{
    /// <summary>
    /// The wall at z = 34 runs from x = -31.5 to 31.5 across terrain 64 wide. The enemy archer and
    /// the 500 gold lie behind it; the two piles of 90 lie on the player's side.
    /// </summary>
    private const string Farm = """
    {
      "name": "Farm",
      "cameraInitialCenter": [0, 0, 12],
      "terrain": { "center": [0, 0, 25], "width": 64, "length": 50 },
      "obstacles": [ { "type": "wall", "from": [-31.5, 0, 34], "to": [31.5, 0, 34], "height": 2.2, "thickness": 0.8 } ],
      "grid": { "gridWidth": 6, "gridHeight": 4, "cellSize": 5, "origin": [-25, 0, 2], "buildingTypes": ["Templates/Buildings/House", "Templates/Buildings/Barracks"] },
      "defaultSaveables": [
        { "path": "Templates/Units/Worker", "position": [-18, 0, 8], "tag": "Own" },
        { "path": "Templates/Units/Swordsman", "position": [-14, 0, 10], "tag": "Own" },
        { "path": "Templates/Units/Swordsman", "position": [-12, 0, 10], "tag": "Own" },
        { "path": "Templates/Units/Archer", "position": [22, 0, 45], "rotation": 180, "tag": "Enemy" }
      ],
      "pickups": [
        { "position": [-8, 0, 14], "gold": 90 },
        { "position": [-4, 0, 20], "gold": 90 },
        { "position": [20, 0, 44], "gold": 500 }
      ]
    }
    """;

    [Fact]
    public void TheScriptedPlayerPicksUpTheGoldNearItsUnitsRaisesABarracksAndHiresWithIt()
    {
        // A wall keeps the two sides apart, so the game lasts while the barracks rises.
        using var w = FlowWorld.WithMaps(TestMaps.Only("Farm", Farm));
        CrossSceneData.mapName = "Farm";
        GameScene.autoplay = true;
        w.Start("GameScene").Frames(2);
        var player = w.World.FindFirst<AutoPlayer>()!;

        // The limit is 3600 steps, or 120 seconds of game time at 30 steps per second.
        Assert.True(w.Host.RunUntil(() => player.unitsHired >= 2, 30 * 120));

        var pickups = w.World.FindAll<CollectableResource>(includeInactive: true);
        Assert.Equal(2, pickups.Count(p => p.collected));
        Assert.False(pickups.Single(p => p.gold == 500).collected); // the guarded one waits
        // The map starts without a barracks, so this one was raised by the player. Single would
        // also fail if there were a second own spawner.
        var barracks = w.World.FindAll<Spawner>().Single(s => s.CompareTag("Own"));
        Assert.True(barracks.IsFinished);
        // Two piles of 90 less two hires at 75 leave 30, so raising the barracks took no gold.
        Assert.Equal(180 - 2 * 75, PlayerData.GetGold());
        // The barracks starts with three archers in stock and the dictionary value is what is
        // left, so one remaining means both hires were archers.
        Assert.Equal(2, 3 - barracks.spawnables.Single(kv => kv.Key.saveable!.path == UnitTemplates.Archer).Value);
    }
}
