/*
 * Checks that a production building serves the side its tag names: it offers to that side's units
 * at the door, charges that side's purse and produces units of that side. The tests place a
 * barracks and a visitor through EconomyScene, order with Spawn, then compare purses, stock and
 * units. The UI panel follows the session's local side instead, so a building can be offering
 * while the panel stays empty.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.Units;

namespace Game.Tests.Economy;

public class SpawnerSideTests
{
    private static readonly Vector3 At = new(0, 0, 10);
    private static readonly Vector3 Elsewhere = new(-30, 0, -20);

    /// <summary>
    /// The Enemy/Enemy row is true although the local side was not changed: offering depends on
    /// building and visitor sharing a tag, not on who plays.
    /// </summary>
    [Theory]
    [InlineData("Own", "Own", true)]
    [InlineData("Own", "Enemy", false)]
    [InlineData("Enemy", "Enemy", true)]
    [InlineData("Enemy", "Own", false)]
    public void ABuildingOffersAndSellsOnlyToItsOwnSidesUnitsAtTheDoor(string building, string visitor, bool offered)
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At, building);
        s.AtDoor(barracks, visitor);
        PlayerData.AddGold("Own", 500);
        PlayerData.AddGold("Enemy", 500);

        Assert.Equal(offered, barracks.IsOffering);
        barracks.Spawn(s.Type(UnitTemplates.Archer));

        Assert.Equal(offered ? 1 : 0, s.Units("Archer", building).Count);
        // Both purses start at 500, so a sale leaves 500 - 75 = 425 in the building's purse and a
        // refusal leaves it whole.
        Assert.Equal(offered ? 500 - 75 : 500, PlayerData.GetGold(building));
    }

    [Theory]
    [InlineData(75, true, 0)]
    [InlineData(74, false, 74)]
    public void AnEnemyBarracksHiresFromTheEnemyPurseAndTheUnitIsEnemy(int enemyGold, bool hired, int enemyAfter)
    {
        using var s = new EconomyScene();
        // A fallen own archer waits in the pool: the hire must not keep its side or its colours.
        var fallen = s.Unit(UnitTemplates.Archer, "Own", Elsewhere);
        fallen.SceneObject.SetActive(false);
        var barracks = s.Barracks(At, "Enemy");
        s.AtDoor(barracks, "Enemy");
        // The player could easily pay, so a hire charged to the wrong purse would show up as less
        // than 1000 here, or as a hire in the 74 gold case.
        s.Gold.AddGold(1000);
        PlayerData.AddGold("Enemy", enemyGold);
        int published = 0;
        // Subscribed after the purses are filled, so the counter sees just what the hire
        // publishes.
        Message.Subscribe<PlayerStateChanged>(_ => published++, this);

        barracks.Spawn(s.Type(UnitTemplates.Archer));

        Assert.Equal(enemyAfter, PlayerData.GetGold("Enemy"));
        Assert.Equal(1000, s.Gold.GetGold());
        Assert.Equal(0, published);
        Assert.Empty(s.OwnUnits("Archer"));
        Assert.Equal(hired ? 2 : 3, s.Left(barracks, UnitTemplates.Archer));
        // The player's panel never shows the other side's stock.
        Assert.Null(s.UI.GetSpawner());
        Assert.Null(s.UI.GetSpawnables());
        if (!hired)
        {
            Assert.Empty(s.Units("Archer", "Enemy"));
            return;
        }
        var archer = s.Units("Archer", "Enemy").Single();
        Assert.Same(fallen, archer);
        Assert.All(SideLooks.BodyMaterials(archer.SceneObject), m => Assert.Same(TeamPalette.Enemy, m));
        Assert.Equal(SideLooks.Rgb(TeamPalette.TheirsMarker), SideLooks.Rgb(archer.selectable!.selectedMaterial!.color));
    }

    [Fact]
    public void PlayingTheEnemySideItsBarracksShowsInThePanelAndSellsForItsPurse()
    {
        using var s = new EconomyScene();
        s.Session.LocalSide = "Enemy";
        var theirs = s.Barracks(At, "Own");
        var mine = s.Barracks(new Vector3(25, 0, 10), "Enemy");
        s.AtDoor(theirs, "Own");
        Assert.True(theirs.IsOffering);
        // The building offers to its own visitor, but its side is not the local one, so the panel
        // stays empty.
        Assert.Null(s.UI.GetSpawner());

        s.AtDoor(mine, "Enemy");
        Assert.Same(mine, s.UI.GetSpawner());
        Assert.Same(mine.spawnables, s.UI.GetSpawnables());

        var golds = new List<int>();
        Message.Subscribe<PlayerStateChanged>(m => golds.Add(m.state.gold), this);
        // Without a side the gold goes to the local purse, here the Enemy one: 100 - 40 for the
        // worker leaves 60.
        PlayerData.AddGold(100);
        PlayerData.AddGold("Own", 300);
        mine.Spawn(s.Type(UnitTemplates.Worker));

        Assert.Equal(60, PlayerData.GetGold("Enemy"));
        Assert.Equal(60, s.Gold.GetGold());
        Assert.Equal(300, PlayerData.GetGold("Own"));
        Assert.Equal(new[] { 100, 60 }, golds);
        // One worker stands at the door and one was hired.
        Assert.Equal(2, s.Units("Worker", "Enemy").Count);
    }
}
