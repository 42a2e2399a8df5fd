namespace Protocol.Orders;

/// <summary>
/// Move, or attack-move, each unit to its own point. The formation is worked out where the order
/// is given, so carrying it out computes nothing.
/// </summary>
public sealed record MoveOrder(int Seat, bool Queued, bool AttackMove, IReadOnlyList<UnitDestination> Destinations) : Order(Seat, Queued)
{
    public override OrderKind Kind => AttackMove ? OrderKind.AttackMove : OrderKind.Move;
}
