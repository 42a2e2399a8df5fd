namespace Protocol.Orders;

/// <summary>The bounds every written and read order keeps; an order past one is refused.</summary>
public static class OrderLimits
{
    /// <summary>Seats of one match: 0 to this minus 1.</summary>
    public const int MaxSeats = 16;

    /// <summary>Units one order may name; far more than a selection of this game holds.</summary>
    public const int MaxUnits = 512;

    /// <summary>Longest type name (a template path), printable ASCII.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Bytes of the largest order: a move of <see cref="MaxUnits"/> units, header and count included.</summary>
    public const int MaxOrderSize = 3 + 5 + MaxUnits * UnitDestinationSize;

    internal const int UnitIdSize = 4;
    internal const int UnitDestinationSize = UnitIdSize + 12;
}
