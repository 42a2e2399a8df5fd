using System.Numerics;

namespace Protocol.Orders;

/// <summary>A production building sends its new units to this point from now on.</summary>
public sealed record RallyOrder(int Seat, uint Building, Vector3 Point) : Order(Seat, false)
{
    public override OrderKind Kind => OrderKind.SetRally;
}
