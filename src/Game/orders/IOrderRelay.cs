using Protocol.Orders;

namespace Game.Orders;

/// <summary>
/// Where a game's orders go when others must carry them out too: an online match sends each
/// order away, and hands every game the same orders back for the step they are to run at.
/// </summary>
public interface IOrderRelay
{
    /// <summary>Takes an order given in this game, instead of the local queue.</summary>
    void Send(Order order);

    /// <summary>The orders every game carries out at the start of <paramref name="step"/>, in order.</summary>
    IReadOnlyList<Order> OrdersAt(long step);
}
