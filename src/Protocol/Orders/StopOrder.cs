namespace Protocol.Orders;

/// <summary>The units drop what they do and what they have queued. It always runs at once.</summary>
public sealed record StopOrder(int Seat, IReadOnlyList<uint> Units) : Order(Seat, false)
{
    public override OrderKind Kind => OrderKind.Stop;
}
