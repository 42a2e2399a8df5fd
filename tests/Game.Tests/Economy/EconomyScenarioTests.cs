/*
 * Plays one chain of the economy in the full game scene: a worker gathers two piles, walks to the
 * barracks, an archer is hired and goes to the rally point. Orders are given through the same
 * objects the game uses, and RunUntil steps the host until each stage is reached. Every stage
 * needs the one before it, since the hire is paid with the gathered gold.
 */
using System.Numerics;
using Engine;
using Xunit.Abstractions;

namespace Game.Tests.Economy;

/// <summary>Gold from the map to a hired unit, in the whole game scene.</summary>
public class EconomyScenarioTests
{
    /// <summary>
    /// The piles hold 45 and 40, together 85, which pays for one archer at 75 and leaves 10.
    /// </summary>
    private const string Outpost = """
    {
      "name": "Outpost",
      "cameraInitialCenter": [0, 0, 12],
      "terrain": { "center": [0, 0, 20], "width": 50, "length": 40 },
      "defaultSaveables": [
        { "path": "Templates/Buildings/Barracks", "position": [8, 0, 20], "tag": "Own" },
        { "path": "Templates/Units/Worker", "position": [-14, 0, 8], "rotation": 90, "tag": "Own" },
        { "path": "Templates/Units/Swordsman", "position": [20, 0, 36], "rotation": 180, "tag": "Enemy" }
      ],
      "pickups": [
        { "position": [-8, 0, 9], "gold": 45 },
        { "position": [-2, 0, 13], "gold": 40 }
      ]
    }
    """;

    private readonly ITestOutputHelper _out;

    public EconomyScenarioTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void AWorkerCollectsTwoPickupsWalksToTheBarracksAndTheArcherHiredThereWalksToTheRallyPoint()
    {
        using var w = FlowWorld.WithMaps(TestMaps.Only("Outpost", Outpost));
        CrossSceneData.mapName = "Outpost";
        w.Start("GameScene").Frames(2);
        // The map gives the own side one unit and one spawner, so each Single finds exactly one
        // match.
        var worker = w.Side("Own").Single(s => s.unit != null).unit!;
        var barracks = w.Side("Own").Single(s => s.GetSpawner() != null).GetSpawner()!;
        var golds = new List<int>();
        Message.Subscribe<PlayerStateChanged>(m => golds.Add(m.state.gold), this);

        worker.MoveTo(new Vector3(-8, 0, 9), false);
        // The true flag adds this move behind the first one. If it replaced that order, the worker
        // would skip the pile at (-8, 9) and the total would not reach 85.
        worker.MoveTo(new Vector3(-2, 0, 13), true);
        Assert.True(w.Host.RunUntil(() => PlayerData.GetGold() == 85, 30 * 20));
        Assert.Equal(new[] { 45, 85 }, golds);

        worker.MoveTo(barracks.spawnPosition!.Position + new Vector3(2.5f, 0, -1), false);
        // The test has selected nothing so far; the worker's arrival beside the spawn point is
        // what brings this barracks into the selection state.
        Assert.True(w.Host.RunUntil(() => RTSSelection.uiState!.GetSpawner() == barracks, 30 * 20));
        var rally = new Vector3(-6, 0, 24);
        // The rally point is set before Spawn, so the archer has its destination from the start.
        barracks.SetRallyPoint(rally);
        barracks.selectable!.FireSelected();
        var archerType = barracks.spawnables.Keys.Single(k => k.saveable!.path == UnitTemplates.Archer);

        barracks.Spawn(archerType);

        Assert.Equal(85 - archerType.cost, PlayerData.GetGold());
        // The line above holds for any price; this one fixes the archer's cost at 75.
        Assert.Equal(10, PlayerData.GetGold());
        var archer = w.Side("Own").Single(s => s.unit != null && s.unit != worker).unit!;
        Assert.Equal("Archer", archer.withStats!.type);
        float hiredAt = w.World.Time.time;
        // Within one unit of the rally point counts as arrived, and the limit is 600 steps, or 20
        // seconds of game time.
        Assert.True(w.Host.RunUntil(() => Vector3.Distance(archer.Transform.Position, rally) < 1f, 30 * 20));
        _out.WriteLine($"gold {string.Join(" -> ", golds)}; the archer reached the rally point {w.World.Time.time - hiredAt:F1} s after it was hired");
    }
}
