namespace Protocol.Orders;

/// <summary>The units follow one object.</summary>
public sealed record FollowOrder(int Seat, bool Queued, IReadOnlyList<uint> Units, uint Target) : Order(Seat, Queued)
{
    public override OrderKind Kind => OrderKind.Follow;
}
