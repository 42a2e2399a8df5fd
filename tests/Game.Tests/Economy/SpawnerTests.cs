/*
 * Exercises the Spawner from stock to finished unit: how entries become a stock, when a unit at
 * the door opens the offer, what an order costs and where the produced unit goes. A typical test
 * places a barracks, puts a worker at the door so the detection volume notices it, adds gold and
 * calls Spawn, then reads the purse, the remaining stock and the active units. An order goes
 * through when the building is finished, is the one the UI state names, has stock left and its
 * side can pay; a refused order leaves the gold untouched. The UI state is shared by the buildings
 * in a scene, so the last one seen or selected decides which of the player's buildings sells.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Economy;

public class SpawnerTests
{
    private static readonly Vector3 At = new(0, 0, 10);

    [Fact]
    public void EntriesOfOneTypeMergeIntoOneWithTheSum()
    {
        using var s = new EconomyScene();
        var archer = s.Type(UnitTemplates.Archer);
        var worker = s.Type(UnitTemplates.Worker);
        var spawner = s.World.Construct(() =>
        {
            var o = s.World.CreateObject("Shop");
            var sp = o.AddComponent<Spawner>();
            // The archer entries add up to 2 + 3 = 5, and the entry with a null type is dropped
            // along with its count of 4.
            sp.spawnableStructs = new() { new(archer, 2), new(worker, 1), new(archer, 3), new(null, 4) };
            return sp;
        });

        Assert.Equal(new Dictionary<SelectableObject, int> { [archer] = 5, [worker] = 1 }, spawner.spawnables);
        // A bare object has no detection volume, and the stock must still be built without one.
        Assert.False(spawner.hasDetector);
    }

    [Fact]
    public void TheBarracksOffersItsDataFileStockPricedFromTheBalanceTable()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);

        Assert.Equal(5, s.Left(barracks, UnitTemplates.Swordsman));
        Assert.Equal(3, s.Left(barracks, UnitTemplates.Archer));
        Assert.Equal(2, s.Left(barracks, UnitTemplates.Worker));
        // Other tests rely on these prices in their sums: 60 for a swordsman, 75 for an archer, 40
        // for a worker.
        Assert.Equal((60, 75, 40), (s.Type(UnitTemplates.Swordsman).cost, s.Type(UnitTemplates.Archer).cost, s.Type(UnitTemplates.Worker).cost));
        Assert.Same(barracks, barracks.selectable!.GetSpawner());
    }

    /// <summary>
    /// An archer costs 75: 75 - 75 leaves 0, 74 is refused and stays whole, and 200 - 75 leaves
    /// 125.
    /// </summary>
    [Theory]
    [InlineData(75, true, 0)]
    [InlineData(74, false, 74)]
    [InlineData(200, true, 125)]
    public void GoldEqualToThePriceIsEnoughOneLessIsNot(int gold, bool produced, int goldAfter)
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        s.OwnAtDoor(barracks);
        s.Gold.AddGold(gold);

        barracks.Spawn(s.Type(UnitTemplates.Archer));

        Assert.Equal(goldAfter, s.Gold.GetGold());
        Assert.Equal(produced ? 1 : 0, s.OwnUnits("Archer").Count);
        Assert.Equal(produced ? 2 : 3, s.Left(barracks, UnitTemplates.Archer));
    }

    [Fact]
    public void ASoldOutTypeStaysListedAndFurtherOrdersDoNothing()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        s.OwnAtDoor(barracks);
        s.Gold.AddGold(1000);
        var worker = s.Type(UnitTemplates.Worker);

        // The stock is two workers, so the third order meets a count of 0 and must neither charge
        // nor produce.
        for (int i = 0; i < 3; i++) barracks.Spawn(worker);

        // The indexer would throw if the sold-out type had been removed, so this also proves the
        // key is still there.
        Assert.Equal(0, barracks.spawnables[worker]);
        Assert.Equal(0, s.UI.GetSpawnables()![worker]);
        Assert.Equal(1000 - 2 * 40, s.Gold.GetGold());
        Assert.Equal(3, s.OwnUnits("Worker").Count); // the one at the door and the two hired
    }

    [Fact]
    public void EachProductionHandsTheUIStateANewDictionaryWithTheLowerCount()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        s.OwnAtDoor(barracks);
        // Until the first sale the UI state holds the building's own dictionary, not a copy.
        Assert.Same(barracks.spawnables, s.UI.GetSpawnables());
        s.Gold.AddGold(100);

        barracks.Spawn(s.Type(UnitTemplates.Swordsman));

        var shown = s.UI.GetSpawnables()!;
        // After the sale the two are separate objects with equal counts, 5 - 1 = 4. Code that
        // keeps the earlier reference must not expect it to be the one on show.
        Assert.NotSame(barracks.spawnables, shown);
        Assert.Equal(4, shown[s.Type(UnitTemplates.Swordsman)]);
        Assert.Equal(4, s.Left(barracks, UnitTemplates.Swordsman));
    }

    [Fact]
    public void TheOfferEndsWhenTheLastOwnObjectLeavesAndReturnsWhenOneEnters()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        var a = s.OwnAtDoor(barracks);
        // Two workers share the door so that the offer can be seen to outlast the first departure
        // and end with the second.
        var b = s.OwnAtDoor(barracks);
        Assert.Same(barracks, s.UI.GetSpawner());
        Assert.Same(barracks.spawnables, s.UI.GetSpawnables());

        a.Teleport(new Vector3(-40, 0, -40));
        // A teleport alone does not change the offer; the detection volume needs a few steps to
        // notice who left or came.
        s.T.Frames(3);
        Assert.NotNull(s.UI.GetSpawnables());
        b.Teleport(new Vector3(-40, 0, -38));
        s.T.Frames(3);
        Assert.Null(s.UI.GetSpawnables());
        // Leaving clears the stock but not the building's name, so a null stock is what marks the
        // offer as closed.
        Assert.Same(barracks, s.UI.GetSpawner());

        a.Teleport(EconomyScene.Door(barracks));
        s.T.Frames(3);
        Assert.Same(barracks.spawnables, s.UI.GetSpawnables());
    }

    [Fact]
    public void AnEnemyAtTheDoorOpensNoOffer()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        s.Unit(UnitTemplates.Worker, "Enemy", EconomyScene.Door(barracks));
        s.T.Frames(3);
        s.Gold.AddGold(500);

        // The player has 500 gold and the barracks has workers in stock, so the missing own
        // visitor is what refuses the order.
        barracks.Spawn(s.Type(UnitTemplates.Worker));

        Assert.Null(s.UI.GetSpawner());
        Assert.Equal(500, s.Gold.GetGold());
    }

    [Fact]
    public void AnEnemyBuildingSellsNothingToTheOwnUnitAtItsDoor()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At, "Enemy");
        s.OwnAtDoor(barracks);
        s.Gold.AddGold(500);

        // Gold and a visitor are both present; the building's Enemy tag is what keeps it from
        // selling and from appearing in the UI state.
        barracks.Spawn(s.Type(UnitTemplates.Archer));

        Assert.Null(s.UI.GetSpawner());
        Assert.Null(s.UI.GetSpawnables());
        Assert.Equal(500, s.Gold.GetGold());
    }

    [Fact]
    public void ASpawnPointFacingPlusXStillSendsTheUnitTowardMinusZ()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        // Turns the spawn point away from the exit direction, so that facing and marching
        // direction can be told apart below.
        barracks.spawnPosition!.Rotation = Mathf.LookRotation(Vector3.UnitX);
        s.OwnAtDoor(barracks);
        s.Gold.AddGold(75);
        var p = barracks.spawnPosition.Position;

        barracks.Spawn(s.Type(UnitTemplates.Archer));

        var archer = s.OwnUnits("Archer").Single();
        Assert.True(Vector3.Distance(archer.Transform.Position, p) < 1e-3f);
        // The unit takes its facing from the spawn point, +X here.
        Assert.True(Vector3.Dot(archer.Transform.Forward, Vector3.UnitX) > 0.99f);
        var order = archer.currentCommand!;
        Assert.Equal(Unit.COMMAND.AttackMove, order.command);
        Assert.Equal(p.X, order.position.X, 3);
        // The first order keeps the spawn point's X and steps toward -Z by the unit's radius plus
        // the margin, whatever way the spawn point faces.
        Assert.Equal(p.Z - archer.radius - Spawner.StepMargin, order.position.Z, 3);
    }

    [Fact]
    public void AProducedUnitIsOwnEvenWhenThePoolHandsBackAFallenEnemy()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        var enemy = s.Unit(UnitTemplates.Archer, "Enemy", new Vector3(40, 0, 40));
        enemy.SceneObject.SetActive(false); // fallen: it waits in the pool
        s.OwnAtDoor(barracks);
        s.Gold.AddGold(75);

        barracks.Spawn(s.Type(UnitTemplates.Archer));

        Assert.True(enemy.SceneObject.ActiveSelf);
        Assert.Equal("Own", enemy.Tag);
        // The reused object must also be back in the selection list, or the player could not pick
        // the unit.
        Assert.Contains(enemy.selectable!, RTSSelection.GetSelectables());
    }

    [Fact]
    public void AUnitThatCannotBeCreatedCostsNothing()
    {
        using var s = new EconomyScene();
        var ghost = s.World.Construct(() =>
        {
            var o = s.World.CreateObject("GhostType");
            o.SetActive(false);
            var sel = o.AddComponent<SelectableObject>();
            sel.saveable = o.AddComponent<Saveable>();
            // No template is registered under this path, so creating the unit fails after the type
            // itself has passed as a sellable entry.
            sel.saveable.path = "Templates/Units/Ghost";
            sel.cost = 10;
            return sel;
        });
        var barracks = s.Barracks(At);
        barracks.spawnableStructs.Add(new SpawnUnitStruct(ghost, 2));
        // The barracks built its stock when it was placed; a type added afterwards gets a count
        // through this reset.
        barracks.ResetStock();
        s.OwnAtDoor(barracks);
        s.Gold.AddGold(50);

        barracks.Spawn(ghost);

        // 50 gold would cover the price of 10, so the unchanged purse and the stock of 2 show that
        // a failed creation is not paid for.
        Assert.Equal(50, s.Gold.GetGold());
        Assert.Equal(2, barracks.spawnables[ghost]);
        Assert.Contains("Missing resource: Templates/Units/Ghost", s.T.Log.Errors);
    }

    [Fact]
    public void ATypeWithoutSaveableIsRefusedWithAnError()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        var type = s.Type(UnitTemplates.Worker);
        s.OwnAtDoor(barracks);
        s.Gold.AddGold(50);
        // Cleared after the barracks has its stock. 50 gold covers the worker's 40, so the missing
        // saveable is what stops the order.
        type.saveable = null;

        barracks.Spawn(type);

        Assert.Equal(50, s.Gold.GetGold());
        Assert.Contains("Saveable not defined for a spawnable selectableObject", s.T.Log.Errors);
    }

    [Fact]
    public void ABuildingStillRisingSellsNothingAndOffersOnceFinished()
    {
        using var s = new EconomyScene();
        var go = ResourcesManager.CreateActor("Templates/Buildings/Barracks")!;
        go.Tag = "Own";
        go.Transform.Position = At;
        var building = go.GetComponent<Building>()!;
        // Setup comes before activation, which leaves the building under construction;
        // EconomyScene.Barracks would hand over a finished one.
        building.Setup(new Vector2Int(0, 0));
        go.SetActive(true);
        var barracks = go.GetComponent<Spawner>()!;
        s.OwnAtDoor(barracks);
        s.Gold.AddGold(100);
        Assert.False(building.IsFinished);
        Assert.Null(s.UI.GetSpawnables());

        barracks.Spawn(s.Type(UnitTemplates.Worker));
        Assert.Equal(100, s.Gold.GetGold());

        // The worker has stood at the door all along, so finishing must open the offer without
        // anyone entering again. The sale then leaves 100 - 40 = 60.
        building.BuildFinished();
        s.T.Frames(1);
        Assert.Same(barracks.spawnables, s.UI.GetSpawnables());
        barracks.Spawn(s.Type(UnitTemplates.Worker));
        Assert.Equal(60, s.Gold.GetGold());
    }

    [Fact]
    public void ThePanelShowsAndSellsOnlyTheStockOfTheBuildingTheUIStateNames()
    {
        using var s = new EconomyScene();
        var west = s.Barracks(new Vector3(-25, 0, 10));
        var east = s.Barracks(new Vector3(25, 0, 10));
        s.OwnAtDoor(west);
        s.OwnAtDoor(east); // the last one seen
        s.Gold.AddGold(500);
        Assert.Same(east, s.UI.GetSpawner());

        var state = new UIState { spawner = s.UI.GetSpawner(), spawnables = s.UI.GetSpawnables() };
        // OfferedStock answers for the named building and gives null for another, even though west
        // has a worker at its door too.
        Assert.Null(state.OfferedStock(west.selectable));
        Assert.Same(east.spawnables, state.OfferedStock(east.selectable));

        // West has stock, a visitor and gold to draw on, yet sells nothing while the UI state
        // names east.
        west.Spawn(s.Type(UnitTemplates.Worker));
        Assert.Equal(500, s.Gold.GetGold());

        // Selecting the west building makes it the one on offer.
        west.selectable!.FireSelected();
        Assert.Same(west, s.UI.GetSpawner());
        west.Spawn(s.Type(UnitTemplates.Worker));
        Assert.Equal(460, s.Gold.GetGold());
    }

    [Fact]
    public void ABuildingSelectedWithNobodyNearOnlyClearsTheOffer()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        // These steps run before the subscription, so the count below holds just what the
        // selection publishes.
        s.T.Frames(2);
        int published = 0;
        var owner = new object();
        Message.Subscribe<UIStateChanged>(m => published++, owner);

        barracks.selectable!.FireSelected();

        // Selecting publishes one change even with nothing to offer, and leaves both the stock and
        // the building unnamed.
        Assert.Equal(1, published);
        Assert.Null(s.UI.GetSpawnables());
        Assert.Null(s.UI.GetSpawner());
    }

    [Fact]
    public void ARallyPointIsWhereTheNextUnitGoes()
    {
        using var s = new EconomyScene();
        var barracks = s.Barracks(At);
        s.OwnAtDoor(barracks);
        s.Gold.AddGold(150);
        var rally = new Vector3(12, 0, -6);

        barracks.SetRallyPoint(rally);
        barracks.Spawn(s.Type(UnitTemplates.Archer));

        var archer = s.OwnUnits("Archer").Single();
        // With a rally point set, the order's target is exactly that point and not the short step
        // out of the door.
        Assert.Equal(rally, archer.currentCommand!.position);
        Assert.True(s.T.RunUntil(() => Vector3.Distance(archer.Transform.Position, rally) < 1.5f, 15));
    }

    [Fact]
    public void ThePooledBarracksOfAFallenOneStartsWithItsFullStock()
    {
        using var s = new EconomyScene();
        var first = s.Barracks(At);
        s.OwnAtDoor(first);
        s.Gold.AddGold(500);
        first.Spawn(s.Type(UnitTemplates.Archer));
        first.SetRallyPoint(new Vector3(5, 0, 5));
        Assert.Equal(2, s.Left(first, UnitTemplates.Archer));
        first.SceneObject.SetActive(false); // fallen

        var again = ResourcesManager.CreateActor("Templates/Buildings/Barracks")!;
        // Being the same object proves the pool was used, so leftovers of the first life, an
        // archer stock of 2 and a rally point, could still be there.
        Assert.Same(first.SceneObject, again);
        var node = new PropertyNode("buildData");
        node.AddChild("position", new Vector3(-20, 0, 30));
        node.AddChild("origin", new Vector2Int(1, 1));
        node.AddChild("playerID", WebsocketConnect.playerID);
        node.AddChild("width", 2);
        node.AddChild("height", 1);
        // Placing the building from its data is what must bring the stock back from 2 to 3 and
        // drop the rally point.
        GridBuildingSystem3D.CreateBuilding(again, 80, node);

        Assert.Equal(3, s.Left(first, UnitTemplates.Archer));
        Assert.False(first.HasRallyPoint);
    }

    [Fact]
    public void HiringWhileHireTipIsActiveCompletesItAndOtherTipsStay()
    {
        using var s = new EconomyScene();
        var tips = new[] { new GameTip(RTSUtil.hireTip, "Hire a unit", 0), new GameTip(RTSUtil.collectTip, "Collect gold", 1) };
        RTSUtil.Prepare(s.Camera(), s.UI, null, null, null, tips);
        var barracks = s.Barracks(At);
        s.OwnAtDoor(barracks);
        s.Gold.AddGold(200);
        // With the collect tip active, a hire must not complete it or move on to another tip.
        s.UI.SetActiveGameTip(tips[1]);

        barracks.Spawn(s.Type(UnitTemplates.Worker));
        Assert.Equal(RTSUtil.collectTip, s.UI.GetActiveGameTip().name);

        s.UI.SetActiveGameTip(tips[0]);
        barracks.Spawn(s.Type(UnitTemplates.Worker));
        Assert.Equal(RTSUtil.collectTip, s.UI.GetActiveGameTip().name);
        // The stored 1 records the hire tip as done, while the collect tip is now active but still
        // stored as 0.
        Assert.Equal(1, s.World.Settings.GetInt(RTSUtil.hireTip, 0));
        Assert.Equal(0, s.World.Settings.GetInt(RTSUtil.collectTip, 0));
    }

    [Fact]
    public void AUnitStandingWhereTheBuildingAppearsIsSeenAtItsDoor()
    {
        using var s = new EconomyScene();
        // The worker is there before the building exists, so it never crosses the border of the
        // detection volume; being inside when the volume appears must count.
        var worker = s.Unit(UnitTemplates.Worker, "Own", At + new Vector3(3, 0, -4.5f));
        s.T.Frames(2);

        // Built the way a builder's arrival builds it: inside a physics step, before that step's trigger pass.
        var go = ResourcesManager.CreateActor("Templates/Buildings/Barracks", At)!;
        go.Tag = "Own";
        s.World.CreateObject("Activator").AddComponent<ActivateInPhysicsStep>().target = go;
        s.T.Frames(3);
        var barracks = go.GetComponent<Spawner>()!;

        Assert.Contains(worker.withStats!, barracks.detector!.detected);
        Assert.True(barracks.IsOffering);
    }
}

/// <summary>Switches its target on in its first physics step.</summary>
internal sealed class ActivateInPhysicsStep : Behaviour
{
    public SceneObject? target;

    protected override void FixedUpdate()
    {
        // Runs at each physics step; once the target is on, further steps do nothing.
        if (target == null || target.ActiveSelf) return;
        target.SetActive(true);
    }
}
