using Protocol.Orders;

namespace Game.Orders;

/// <summary>An order as it was carried out: the physics step it ran at, and the order. A replay is a list of these.</summary>
public readonly record struct LoggedOrder(long Step, Order Order);
