using System.Numerics;
using Engine;
using Game.Construction;
using Game.Tests.Construction;
using Game.Tests.Economy;

namespace Game.Tests.Orders;

/// <summary>Orders about buildings: raise one on a site, hire at one, set its rally point.</summary>
public class BuildingOrderTests
{
    private static readonly Vector3 At = new(0, 0, 20);

    private static uint Id(Component c) => c.GetComponent<NetworkObject>()!.uid;

    [Fact]
    public void AHireAtABarracksSpendsTheGoldAndSendsOutTheUnitAtTheNextStep()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        s.OwnAtDoor(barracks);
        s.Gold.AddGold(100);

        s.World.GetSystem<OrderQueue>().Issue(new HireOrder(Seats.Own, Id(barracks), UnitTemplates.Archer));
        Assert.Equal(100, s.Gold.GetGold());
        Assert.Empty(s.OwnUnits("Archer"));
        s.T.Frames(1);

        Assert.Equal(25, s.Gold.GetGold());
        var archer = Assert.Single(s.OwnUnits("Archer"));
        Assert.Equal(Unit.STATE.Combat, archer.state);
        Assert.Equal(2, s.Left(barracks, UnitTemplates.Archer));
    }

    [Theory]
    [InlineData("Templates/Units/Dragon")] // not in this building's stock
    [InlineData(UnitTemplates.Archer)] // in stock, but the gold does not reach
    public void AHireTheBuildingCannotServeChangesNothing(string type)
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        s.OwnAtDoor(barracks);
        s.Gold.AddGold(50);

        s.World.GetSystem<OrderQueue>().Issue(new HireOrder(Seats.Own, Id(barracks), type));
        s.T.Frames(1);

        Assert.Equal(50, s.Gold.GetGold());
        Assert.Empty(s.OwnUnits("Archer"));
        Assert.Equal(3, s.Left(barracks, UnitTemplates.Archer));
    }

    [Fact]
    public void ARallyOrderSetsWhereTheBuildingsNewUnitsGo()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        var point = new Vector3(-15, 0, 5);

        s.World.GetSystem<OrderQueue>().Issue(new RallyOrder(Seats.Own, Id(barracks), point));
        Assert.False(barracks.HasRallyPoint);
        s.T.Frames(1);

        Assert.Equal(point, barracks.rallyPoint);
    }

    [Theory]
    [InlineData(0, 3, 4)] // the house
    [InlineData(1, 2, 5)] // the barracks, two cells wide
    public void ABuildOrderGivesTheBuilderTheSiteAPressThereWouldGive(int typeIndex, int x, int z)
    {
        using var s = new ConstructionScene();
        var worker = s.Worker(ConstructionScene.Inside(1, 1));
        s.T.Frames(2);
        var type = s.System.placedObjectTypeSOList[typeIndex];

        s.World.GetSystem<OrderQueue>().Issue(new BuildOrder(Seats.Own, false, Id(worker), type.template, x, z, SiteRotation.Down));
        s.T.Frames(1);

        Assert.Equal(Unit.STATE.MoveToBuild, worker.GetState());
        var expected = s.Order(x, z, typeIndex);
        var given = worker.buildData!;
        Assert.Equal(expected.children!.Select(c => c.name), given.children!.Select(c => c.name));
        foreach (var child in expected.children!) Assert.Equal(child.value, given.GetChild(child.name!)!.value);
        Assert.True(s.T.RunUntil(() => s.BuildingAt(x, z) != null, 20));
        Assert.Equal(type.type, s.BuildingAt(x, z)!.GetComponent<WithStats>()!.type);
    }

    [Fact]
    public void ABuildOrderForATypeTheMapDoesNotOfferIsLoggedAndIgnored()
    {
        using var s = new ConstructionScene();
        var worker = s.Worker(ConstructionScene.Inside(1, 1));
        s.T.Frames(2);

        s.World.GetSystem<OrderQueue>().Issue(new BuildOrder(Seats.Own, false, Id(worker), "Templates/Buildings/Castle", 3, 3, SiteRotation.Down));
        s.T.Frames(1);

        Assert.Equal(Unit.STATE.Idle, worker.GetState());
        Assert.Contains(s.T.Log.Warnings, l => l.Contains("Templates/Buildings/Castle", StringComparison.Ordinal));
    }
}
