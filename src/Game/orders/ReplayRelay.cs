using Protocol.Orders;

namespace Game.Orders;

/// <summary>
/// A recorded game's orders as a relay: each comes back at the step it ran at when recorded, and
/// an order given while the replay plays goes nowhere, since a replay takes no orders.
/// </summary>
public sealed class ReplayRelay(IReadOnlyList<LoggedOrder> script) : IOrderRelay
{
    private readonly List<Order> _due = new();
    private int _next;

    public void Send(Order order) { }

    public IReadOnlyList<Order> OrdersAt(long step)
    {
        _due.Clear();
        // Orders of steps already passed (a replay started late) are dropped rather than run out of place.
        while (_next < script.Count && script[_next].Step < step) _next++;
        while (_next < script.Count && script[_next].Step == step) _due.Add(script[_next++].Order);
        return _due;
    }
}
