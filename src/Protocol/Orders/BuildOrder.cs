namespace Protocol.Orders;

/// <summary>
/// A builder goes and raises a building: the type by its template path, the footprint's
/// reference cell on the building grid and its rotation, as the placement chose them.
/// </summary>
public sealed record BuildOrder(int Seat, bool Queued, uint Builder, string BuildingType, int OriginX, int OriginZ, SiteRotation Rotation) : Order(Seat, Queued)
{
    public override OrderKind Kind => OrderKind.Build;
}
