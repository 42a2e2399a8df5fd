using System.Numerics;
using Engine;

namespace Game.Tests.Orders;

/// <summary>With a relay (an online match), orders given go out through it and only what it hands back runs, at its step.</summary>
public class OrderRelayTests
{
    /// <summary>Keeps what is sent; hands back orders by step.</summary>
    private sealed class ScriptedRelay : IOrderRelay
    {
        public readonly List<Order> sent = new();
        public readonly Dictionary<long, Order[]> byStep = new();
        public void Send(Order order) => sent.Add(order);
        public IReadOnlyList<Order> OrdersAt(long step) => byStep.TryGetValue(step, out var o) ? o : Array.Empty<Order>();
    }

    private static MoveOrder Move(Unit u, Vector3 to) =>
        new(Seats.Own, false, false, new[] { new UnitDestination(u.GetComponent<NetworkObject>()!.uid, to) });

    [Fact]
    public void AnOrderGivenGoesToTheRelayAndDoesNotRunHere()
    {
        using var w = TestWorld.WithMap();
        var unit = w.SpawnUnit(UnitTemplates.Swordsman, RTSUtil.own, Vector3.Zero);
        w.Frames(2);
        var queue = w.World.GetSystem<OrderQueue>();
        var relay = new ScriptedRelay();
        queue.Relay = relay;
        var order = Move(unit, new Vector3(20, 0, 0));

        queue.Issue(order);
        w.Frames(5);

        Assert.Equal(new Order[] { order }, relay.sent);
        Assert.Empty(queue.Pending);
        Assert.Empty(queue.Log);
        Assert.Equal(Unit.STATE.Idle, unit.state);
    }

    [Fact]
    public void TheRelaysOrdersRunAtTheirStepInTheirOrderAndAreLogged()
    {
        using var w = TestWorld.WithMap();
        var unit = w.SpawnUnit(UnitTemplates.Swordsman, RTSUtil.own, Vector3.Zero);
        w.Frames(2);
        var queue = w.World.GetSystem<OrderQueue>();
        var relay = new ScriptedRelay();
        queue.Relay = relay;
        long at = w.World.Time.fixedStepCount + 6;
        var first = Move(unit, new Vector3(20, 0, 0));
        var second = Move(unit, new Vector3(0, 0, 20));
        relay.byStep[at] = new Order[] { first, second };

        while (w.World.Time.fixedStepCount < at - 1) w.Frames(1);
        Assert.Equal(Unit.STATE.Idle, unit.state);
        while (w.World.Time.fixedStepCount < at) w.Frames(1);

        // The later of the two replaced the first, as two orders of one step do.
        Assert.Equal(new Vector3(0, 0, 20), unit.destination);
        Assert.Equal(new[] { new LoggedOrder(at, first), new LoggedOrder(at, second) }, queue.Log);
    }
}
