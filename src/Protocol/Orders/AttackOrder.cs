namespace Protocol.Orders;

/// <summary>The units attack one target.</summary>
public sealed record AttackOrder(int Seat, bool Queued, IReadOnlyList<uint> Units, uint Target) : Order(Seat, Queued)
{
    public override OrderKind Kind => OrderKind.Attack;
}
