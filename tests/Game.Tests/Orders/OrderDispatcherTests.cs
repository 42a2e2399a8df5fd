using System.Numerics;
using Engine;

namespace Game.Tests.Orders;

/// <summary>Each kind of unit order, issued to the queue and carried out by the dispatcher in a small world.</summary>
public class OrderDispatcherTests
{
    private const string Own = RTSUtil.own, Enemy = RTSUtil.enemy;

    private static uint Id(Component c) => c.GetComponent<NetworkObject>()!.uid;

    private static void Issue(TestWorld w, Order order) => w.World.GetSystem<OrderQueue>().Issue(order);

    private static (TestWorld w, Unit a, Unit b) TwoSwordsmen()
    {
        var w = TestWorld.WithMap();
        var a = w.SpawnUnit(UnitTemplates.Swordsman, Own, new Vector3(-4, 0, 0));
        var b = w.SpawnUnit(UnitTemplates.Swordsman, Own, new Vector3(-2, 0, 0));
        w.Frames(2);
        return (w, a, b);
    }

    [Fact]
    public void AMoveSendsEachUnitOnAPathToItsOwnPoint()
    {
        var (w, a, b) = TwoSwordsmen();
        using var _ = w;
        var pa = new Vector3(10, 0, 12);
        var pb = new Vector3(-12, 0, 9);

        Issue(w, new MoveOrder(Seats.Own, false, false, new[] { new UnitDestination(Id(a), pa), new UnitDestination(Id(b), pb) }));
        w.Frames(1);

        Assert.Equal(Unit.STATE.Move, a.state);
        Assert.Equal(pa, a.destination);
        Assert.Equal(pb, b.destination);
        Assert.True(Vector3.Distance(a.endOfPath, pa) < 0.5f, $"a's path ends at {a.endOfPath}");
        Assert.True(Vector3.Distance(b.endOfPath, pb) < 0.5f, $"b's path ends at {b.endOfPath}");
        Assert.True(w.RunUntil(() => a.state == Unit.STATE.Idle && b.state == Unit.STATE.Idle, 15));
        Assert.True(Vector3.Distance(a.Transform.Position, pa) < 1f);
        Assert.True(Vector3.Distance(b.Transform.Position, pb) < 1f);
    }

    [Fact]
    public void AnAttackMoveFightsOnTheWayToItsPoint()
    {
        var (w, a, _) = TwoSwordsmen();
        using var __ = w;
        var point = new Vector3(10, 0, 12);

        Issue(w, new MoveOrder(Seats.Own, false, true, new[] { new UnitDestination(Id(a), point) }));
        w.Frames(1);

        Assert.Equal(Unit.STATE.Combat, a.state);
        Assert.Equal(Unit.COMMAND.AttackMove, a.currentCommand!.command);
        Assert.Equal(point, a.currentCommand.position);
    }

    [Fact]
    public void AnAttackSetsTheTargetOfEveryUnitButTheTargetItself()
    {
        var (w, a, b) = TwoSwordsmen();
        using var _ = w;
        var enemy = w.SpawnUnit(UnitTemplates.Archer, Enemy, new Vector3(20, 0, 20));
        w.Frames(1);

        Issue(w, new AttackOrder(Seats.Own, false, new[] { Id(a), Id(b) }, Id(enemy)));
        Issue(w, new AttackOrder(Seats.Own, false, new[] { Id(b) }, Id(b)));
        w.Frames(1);

        Assert.Equal(Unit.STATE.AttackTarget, a.state);
        Assert.Same(enemy.withStats, a.attackTarget);
        // Ordered to attack itself, b ignores that and keeps the enemy.
        Assert.Same(enemy.withStats, b.attackTarget);
    }

    [Fact]
    public void AFollowPointsTheUnitAtItsTarget()
    {
        var (w, a, b) = TwoSwordsmen();
        using var _ = w;

        Issue(w, new FollowOrder(Seats.Own, false, new[] { Id(a) }, Id(b)));
        w.Frames(1);

        Assert.Equal(Unit.STATE.Follow, a.state);
        Assert.Same(b.Transform, a.follower!.target);
        Assert.Equal(Unit.STATE.Idle, b.state);
    }

    [Fact]
    public void TheOrdersShiftStateDecidesQueueingNotTheKeyboardWhenItRuns()
    {
        var (w, a, _) = TwoSwordsmen();
        using var __ = w;
        Issue(w, new MoveOrder(Seats.Own, false, false, new[] { new UnitDestination(Id(a), new Vector3(20, 0, 20)) }));
        w.Frames(1);

        // Shift-queued while moving: appended. Then one without Shift while the key is held: replaces.
        Issue(w, new MoveOrder(Seats.Own, true, false, new[] { new UnitDestination(Id(a), new Vector3(-20, 0, 20)) }));
        w.Frames(1);
        Assert.Single(a.queue);
        Assert.Equal(new Vector3(20, 0, 20), a.destination);

        w.HoldShift(true);
        Issue(w, new MoveOrder(Seats.Own, false, false, new[] { new UnitDestination(Id(a), new Vector3(5, 0, -20)) }));
        w.Frames(1);
        Assert.Empty(a.queue);
        Assert.Equal(new Vector3(5, 0, -20), a.destination);
    }

    [Fact]
    public void AStopDropsTheQueueAndTheDestination()
    {
        var (w, a, _) = TwoSwordsmen();
        using var __ = w;
        Issue(w, new MoveOrder(Seats.Own, false, false, new[] { new UnitDestination(Id(a), new Vector3(20, 0, 20)) }));
        Issue(w, new MoveOrder(Seats.Own, true, false, new[] { new UnitDestination(Id(a), new Vector3(-20, 0, 20)) }));
        w.Frames(1);
        Assert.Single(a.queue);
        var stoppedAt = a.Transform.Position;

        Issue(w, new StopOrder(Seats.Own, new[] { Id(a) }));
        w.Step(1f);

        Assert.Equal(Unit.STATE.Idle, a.state);
        Assert.Empty(a.queue);
        Assert.False(Mathf.IsFinite(a.destination));
        Assert.True(Vector3.Distance(stoppedAt, a.Transform.Position) < 0.5f);
    }

    public enum Gone { Fallen, Destroyed, NeverWas }

    [Theory]
    [InlineData(Gone.Fallen)]
    [InlineData(Gone.Destroyed)]
    [InlineData(Gone.NeverWas)]
    public void AnIdThatNamesNoLivingUnitIsSkippedAndTheRestOfTheOrderRuns(Gone gone)
    {
        var (w, a, b) = TwoSwordsmen();
        using var _ = w;
        uint missing = gone == Gone.NeverWas ? 0xABCDEF : Id(a);
        if (gone == Gone.Fallen) a.withStats!.SetHealth(0, false);
        if (gone == Gone.Destroyed) w.World.Destroy(a.SceneObject);
        w.Frames(1);
        var target = new Vector3(10, 0, 10);

        Issue(w, new MoveOrder(Seats.Own, false, false, new[] { new UnitDestination(missing, new Vector3(-10, 0, 10)), new UnitDestination(Id(b), target) }));
        Issue(w, new AttackOrder(Seats.Own, false, new[] { Id(b) }, missing));
        Issue(w, new FollowOrder(Seats.Own, false, new[] { missing }, Id(b)));
        w.Frames(1);

        Assert.Equal(Unit.STATE.Move, b.state);
        Assert.Equal(target, b.destination);
        Assert.Null(b.attackTarget);
        if (gone == Gone.Fallen) Assert.Equal(Unit.STATE.Idle, a.state);
        Assert.Equal(3, w.World.GetSystem<OrderQueue>().Log.Count);
        Assert.Empty(w.Log.Errors);
    }
}
