namespace Protocol.Orders;

/// <summary>A production building hires one unit of a type, named by its template path.</summary>
public sealed record HireOrder(int Seat, uint Building, string UnitType) : Order(Seat, false)
{
    public override OrderKind Kind => OrderKind.Hire;
}
