using System.Numerics;
using Engine;

namespace Game.Tests.Orders;

/// <summary>When orders run: at the start of the next physics step, in the order issued, each logged with its step.</summary>
public class OrderTimingTests
{
    private static uint Id(Component c) => c.GetComponent<NetworkObject>()!.uid;

    private static MoveOrder Move(Unit u, Vector3 to, bool queued = false) =>
        new(Seats.Own, queued, false, new[] { new UnitDestination(Id(u), to) });

    [Fact]
    public void OrdersIssuedBetweenFramesRunAtTheNextStepInTheOrderIssued()
    {
        using var w = TestWorld.WithMap();
        var unit = w.SpawnUnit(UnitTemplates.Swordsman, RTSUtil.own, Vector3.Zero);
        w.Frames(2);
        var queue = w.World.GetSystem<OrderQueue>();
        var first = Move(unit, new Vector3(20, 0, 0));
        var second = Move(unit, new Vector3(0, 0, 20), queued: true);
        var third = Move(unit, new Vector3(-20, 0, 0), queued: true);

        queue.Issue(first);
        queue.Issue(second);
        queue.Issue(third);
        Assert.Equal(new Order[] { first, second, third }, queue.Pending);
        Assert.Equal(Unit.STATE.Idle, unit.state);
        long before = w.World.Time.fixedStepCount;
        w.Frames(1);

        // Run in turn: the first sets off, the two queued wait behind it in the same order.
        Assert.Equal(new Vector3(20, 0, 0), unit.destination);
        Assert.Equal(new[] { new Vector3(0, 0, 20), new Vector3(-20, 0, 0) }, unit.queue.Select(c => c.position));
        Assert.Empty(queue.Pending);
        Assert.Equal(new[] { first, second, third }, queue.Log.Select(l => l.Order));
        Assert.All(queue.Log, l => Assert.Equal(before + 1, l.Step));
    }

    /// <summary>Issues one order from its own physics step, once, and notes the step.</summary>
    private sealed class StepIssuer : Behaviour
    {
        public Order? order;
        public long issuedAt = -1;

        protected override void FixedUpdate()
        {
            if (order == null || issuedAt >= 0) return;
            issuedAt = Time.fixedStepCount;
            World.GetSystem<OrderQueue>().Issue(order);
        }
    }

    [Fact]
    public void AnOrderIssuedInsideAPhysicsStepRunsAtTheStepAfterIt()
    {
        using var w = TestWorld.WithMap();
        var unit = w.SpawnUnit(UnitTemplates.Swordsman, RTSUtil.own, Vector3.Zero);
        w.Frames(1);
        var issuer = w.World.CreateObject("Issuer").AddComponent<StepIssuer>();
        issuer.order = Move(unit, new Vector3(10, 0, 10));

        w.Frames(3);

        var logged = Assert.Single(w.World.GetSystem<OrderQueue>().Log);
        Assert.Same(issuer.order, logged.Order);
        Assert.Equal(issuer.issuedAt + 1, logged.Step);
        Assert.Equal(Unit.STATE.Move, unit.state);
    }

    [Fact]
    public void NothingRunsWhileTimeStandsStill()
    {
        using var w = TestWorld.WithMap();
        var unit = w.SpawnUnit(UnitTemplates.Swordsman, RTSUtil.own, Vector3.Zero);
        w.Frames(1);
        var queue = w.World.GetSystem<OrderQueue>();
        w.World.Time.timeScale = 0;

        queue.Issue(Move(unit, new Vector3(10, 0, 10)));
        w.Frames(5);
        Assert.Single(queue.Pending);
        Assert.Equal(Unit.STATE.Idle, unit.state);

        w.World.Time.timeScale = 1;
        w.Frames(1);
        Assert.Empty(queue.Pending);
        Assert.Equal(Unit.STATE.Move, unit.state);
    }
}
