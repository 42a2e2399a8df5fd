namespace Protocol.Values;

/// <summary>The one-byte type tags in front of tagged values.</summary>
public static class ValueTag
{
    public const byte None = 0;
    public const byte Bool = 1;
    public const byte Int32 = 4;
    public const byte UInt32 = 5;
    public const byte Single = 6;
    public const byte String = 7;
    public const byte Vector3 = 9;
    public const byte Node = 14;

    /// <summary>The first byte of a compact count that is followed by an int32.</summary>
    public const byte LongCountMarker = 255;

    /// <summary>Whether a value of this run-time type can be written as a tagged value.</summary>
    public static bool IsSupported(object? value) =>
        value is null or bool or int or uint or float or string or System.Numerics.Vector3 or PropertyNode;
}
