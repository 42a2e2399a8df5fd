/*
 * Checks the life of a building: ordered, raised step by step by a worker, abandoned, blocked,
 * destroyed and reused from the pool. Most tests make a ConstructionScene with the small balance
 * table below, so step times and health come out as round numbers. StartHouse walks a worker to
 * the site and returns once it is building; the tests then step time and read the building's steps
 * and health. Orders, cells and buildings are reached through the scene's helpers.
 */
using System.Numerics;
using Engine;
using Game.Construction;

namespace Game.Tests.Construction;

public class BuildingTests
{
    /// <summary>
    /// With 100 health and 9 seconds, a house starts at 10 and gains 10 in each of nine one-second
    /// steps. The barracks covers the edge cases of no build time and a health below 10.
    /// </summary>
    private const string Balance = """
        { "Worker": { "attackCooldown": 1.5, "attackDamage": 6, "attackDelay": 0.5, "attackRange": 0.5, "health": 60 },
          "Swordsman": { "attackCooldown": 1.0, "attackDamage": 20, "attackDelay": 0.4, "attackRange": 0.6, "health": 120 },
          "House": { "health": 100, "buildTime": 9 }, "Barracks": { "health": 7, "buildTime": 0 } }
        """;

    /// <summary>A worker next to cell (3, 3) sent to build a house there; runs until the construction starts.</summary>
    private static (Unit worker, Building house) StartHouse(ConstructionScene s, int x = 3, int z = 3)
    {
        // The worker starts 2 m off the cell's corner on both axes, outside the cell, so the walk
        // is short and fits the 10 second limit.
        var worker = s.Worker(ConstructionScene.Corner(x, z) + new Vector3(-2, 0, -2));
        worker.MoveToBuild(s.Order(x, z), false);
        Assert.True(s.T.RunUntil(() => worker.GetState() == Unit.STATE.Build, 10));
        var house = s.BuildingAt(x, z)!;
        Assert.NotNull(house);
        return (worker, house);
    }

    [Fact]
    public void NineStepsOfOneSecondTakeTheHouseFromTenToAHundred()
    {
        using var s = new ConstructionScene(Balance);
        var (worker, house) = StartHouse(s);
        var stats = house.withStats!;
        Assert.Equal(1f, house.stepTime, 3);
        Assert.Equal(10, house.stepHealthAmount);
        Assert.Equal(10, stats.stats.health);
        // buildStep counts down: it holds the steps still to do, and 0 means finished.
        Assert.Equal(9, house.buildStep);
        Assert.Same(worker, house.builder);
        Assert.True(house.scaffold!.SceneObject.ActiveSelf);

        // Stopping half way between steps keeps the count clear of rounding: four steps are done,
        // so 5 remain and health is 10 + 4 * 10 = 50.
        s.T.Step(4.5f);
        Assert.Equal(5, house.buildStep);
        Assert.Equal(50, stats.stats.health);
        // The model rises out of the ground as steps are done and reaches height 0 with the last
        // one.
        Assert.True(house.model!.LocalPosition.Y < 0);

        // 9.2 seconds in all, just past the ninth step.
        s.T.Step(4.7f);
        Assert.Equal(0, house.buildStep);
        Assert.Equal(100, stats.stats.health);
        Assert.Equal(Unit.STATE.Idle, worker.GetState());
        Assert.Null(house.builder);
        Assert.False(house.scaffold.SceneObject.ActiveSelf);
        Assert.Equal(0, house.model.LocalPosition.Y);
    }

    [Fact]
    public void DamageDuringConstructionIsKept()
    {
        using var s = new ConstructionScene(Balance);
        var (_, house) = StartHouse(s);
        s.T.Step(2.5f);
        // Two steps have brought health to 30, so this leaves 25. The seven remaining steps add 70
        // and end at 95, because each step adds its amount instead of setting a total.
        house.withStats!.SetHealth(house.withStats.stats.health - 5, false);
        s.T.Step(7.5f);
        Assert.True(house.IsFinished);
        Assert.Equal(95, house.withStats.stats.health);
    }

    [Fact]
    public void ABuilderOrderedAwayAfterFourStepsLeavesItUnfinishedForGood()
    {
        using var s = new ConstructionScene(Balance);
        var (worker, house) = StartHouse(s);
        s.T.Step(4.5f);
        worker.MoveTo(new Vector3(15, 0, 15), false);
        // Longer than the whole build time, so any step still running without the builder would
        // show.
        s.T.Step(12);
        Assert.Equal(5, house.buildStep);
        Assert.Equal(50, house.withStats!.stats.health);
        Assert.Null(house.builder);
        Assert.True(house.scaffold!.SceneObject.ActiveSelf);
        // Its cells are taken: a new order on the same site is refused on arrival.
        worker.MoveToBuild(s.Order(3, 3), false);
        // The worker walks there and ends idle instead of building, and the unfinished house gains
        // no step from it.
        Assert.True(s.T.RunUntil(() => worker.GetState() == Unit.STATE.Idle, 15));
        Assert.Equal(5, house.buildStep);
    }

    [Fact]
    public void ABuildOrderWithoutShiftToAWorkingBuilderIsQueued()
    {
        using var s = new ConstructionScene(Balance);
        var (worker, house) = StartHouse(s);
        worker.MoveToBuild(s.Order(5, 3), false);
        Assert.Equal(Unit.STATE.Build, worker.GetState());
        // The worker keeps building; the new order waits in its queue and is taken up when the
        // house is finished.
        Assert.Single(worker.queue);
        Assert.True(s.T.RunUntil(() => house.IsFinished, 12));
        Assert.Equal(Unit.STATE.MoveToBuild, worker.GetState());
        Assert.True(s.T.RunUntil(() => s.BuildingAt(5, 3) != null, 15));
        Assert.Equal(Unit.STATE.Build, worker.GetState());
    }

    [Fact]
    public void ABuilderArrivingAtASiteThatBecameBlockedPlaysTheErrorAndIdles()
    {
        using var s = new ConstructionScene(Balance);
        var worker = s.Worker(ConstructionScene.Corner(3, 3) + new Vector3(-8, 0, -8));
        worker.MoveToBuild(s.Order(3, 3), false);
        // The order must be under way before the obstacle appears, so that the site is found
        // blocked on arrival and not when ordering.
        s.T.Frames(3);
        // Inside plus 1 m on each axis is the middle of the 5 m cell.
        s.T.Obstacle(ConstructionScene.Inside(3, 3) + new Vector3(1, 0, 1), new Vector3(0.8f, 2, 0.8f));
        Assert.True(s.T.RunUntil(() => worker.GetState() != Unit.STATE.MoveToBuild, 15));
        Assert.Equal(Unit.STATE.Idle, worker.GetState());
        Assert.True(s.SfxPlayed(SoundLibrary.PlacementError));
        Assert.Null(s.BuildingAt(3, 3));
        // No house may be left active in the pool by the failed attempt, even one that the grid
        // does not name.
        Assert.DoesNotContain(ResourcesManager.PoolOf("Templates/Buildings/House"), o => o.ActiveSelf);
    }

    [Fact]
    public void ATypeWithoutBuildTimeStandsAtOnceAtFullHealthAndASmallHealthStartsAlive()
    {
        using var s = new ConstructionScene(Balance);
        var worker = s.Worker(ConstructionScene.Corner(3, 3) + new Vector3(-2, 0, -2));
        worker.MoveToBuild(s.Order(3, 3, typeIndex: 1), false);
        // Waits for the building and not for the Build state, as a type without build time is
        // complete at once.
        Assert.True(s.T.RunUntil(() => s.BuildingAt(3, 3) != null, 10));
        var barracks = s.BuildingAt(3, 3)!;
        s.T.Frames(2);
        Assert.True(barracks.IsFinished);
        // A tenth of 7, the share a house starts with, is below 1 and as a whole number could be
        // 0, which would count as dead.
        Assert.False(barracks.withStats!.died);
        Assert.Equal(7, barracks.withStats.stats.health);
        Assert.Equal(Unit.STATE.Idle, worker.GetState());
    }

    [Fact]
    public void APooledBuildingReusedElsewhereIsNotNamedByItsOldCells()
    {
        using var s = new ConstructionScene(Balance);
        var (_, house) = StartHouse(s);
        house.withStats!.SetHealth(0, false);
        // Long enough for the dead house to be switched off, which makes its object free for reuse
        // below.
        s.T.Step(16);
        Assert.False(house.SceneObject.ActiveSelf);
        // Dead, its site stays taken.
        Assert.False(s.Grid.GetGridObject(3, 3)!.CanBuild());

        var again = ResourcesManager.CreateActor("Templates/Buildings/House")!;
        Assert.Same(house.SceneObject, again);
        // The building is set up for its new cells before it is activated, the order in which a
        // pooled object is put back to use here.
        GridBuildingSystem3D.CreateBuilding(again, 10, s.Order(6, 6));
        again.SetActive(true);
        // The old cell stays blocked but must no longer lead to the house, which now stands at (6,
        // 6) with its steps and health started afresh.
        Assert.Null(s.BuildingAt(3, 3));
        Assert.False(s.Grid.GetGridObject(3, 3)!.CanBuild());
        Assert.Same(house, s.BuildingAt(6, 6));
        Assert.Equal(9, house.buildStep);
        Assert.Equal(10, house.withStats.stats.health);
    }

    [Fact]
    public void ABuildingPlacedByTheMapStandsFinishedAndTheGraphRoutesAroundIt()
    {
        using var s = new ConstructionScene();
        var hall = s.T.Spawn("Templates/Buildings/Townhall", "Enemy", new Vector3(0, 0, 0)).GetComponent<Building>()!;
        // Spawned directly, without an order or a builder, so no construction runs and it has full
        // health from the start.
        s.T.Frames(2);
        Assert.True(hall.IsFinished);
        Assert.False(hall.scaffold!.SceneObject.ActiveSelf);
        Assert.Equal(1500, hall.withStats!.stats.health);
        Assert.False(s.T.Graph.IsWalkable(Vector3.Zero));

        hall.withStats.SetHealth(0, true);
        s.T.Frames(2);
        // Death gives the ground back to the path graph.
        Assert.True(s.T.Graph.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void ABuildOrderCarryingAStaleBuilderGetsItsOwnBuilderSetNotAdded()
    {
        using var s = new ConstructionScene(Balance);
        var worker = s.Worker(ConstructionScene.Corner(3, 3) + new Vector3(-2, 0, -2));
        var order = s.Order(3, 3);
        // A leftover builder id must be overwritten: with two "builder" children, a lookup by name
        // could return the old 999.
        order.AddChild("builder", 999u);
        worker.MoveToBuild(order, false);
        Assert.True(s.T.RunUntil(() => worker.GetState() == Unit.STATE.Build, 10));
        Assert.Single(order.children!, c => c.name == "builder");
        Assert.Equal(worker.networkObject!.uid, order.GetChild<uint>("builder"));
    }

    [Fact]
    public void TheBuildersGridGoesWithTheMapsGrid()
    {
        // Both references are static and would otherwise outlive this scene and point to a
        // destroyed grid.
        using var s = new ConstructionScene(Balance);
        Assert.Same(s.System, Unit.buildGrid);
        s.World.Destroy(s.System.SceneObject);
        s.T.Frames(1);
        Assert.Null(Unit.buildGrid);
        Assert.Null(GridBuildingSystem3D.Instance);
    }
}
