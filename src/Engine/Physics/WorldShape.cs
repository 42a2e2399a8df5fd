/*
 * Holds a box or a capsule in world space in one struct, with Kind telling which fields to read.
 * The static factories fill Min and Max together with the shape, so a later change to a single
 * field leaves the bounds stale. Fields of the other kind stay zero, except Center, which a
 * capsule sets to its midpoint.
 */
using System.Numerics;

namespace Engine.Physics;

internal enum ShapeKind : byte
{
    /// <summary>An oriented box; also the flat terrain (zero height).</summary>
    Box,
    /// <summary>A segment with a radius; a sphere when both ends coincide.</summary>
    Capsule,
}

/// <summary>A collider's shape in world space, refreshed when its transform moves.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    // Box
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Extents;

    // Capsule
    public Vector3 A, B;
    public float Radius;

    public Vector3 Min, Max;

    /// <summary>
    /// A NaN or infinite centre or radius carries into the bounds, so these two vectors are enough
    /// to test.
    /// </summary>
    public readonly bool IsFinite => Mathf.IsFinite(Min) && Mathf.IsFinite(Max);

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 extents)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Extents = Vector3.Abs(extents),
        };
        var e = s.Extents;
        // Absolute values add up the reach of the three axes whatever their signs: extents (2, 1,
        // 1) turned 45 degrees about Y reach about 2.12 along X and Z.
        var world = Vector3.Abs(s.AxisX) * e.X + Vector3.Abs(s.AxisY) * e.Y + Vector3.Abs(s.AxisZ) * e.Z;
        s.Min = center - world;
        s.Max = center + world;
        return s;
    }

    /// <summary>A box with world-aligned axes (the terrain).</summary>
    public static WorldShape AlignedBox(Vector3 center, Vector3 extents)
    {
        var e = Vector3.Abs(extents);
        return new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.UnitX,
            AxisY = Vector3.UnitY,
            AxisZ = Vector3.UnitZ,
            Extents = e,
            Min = center - e,
            Max = center + e,
        };
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        // A negative radius would pull the bounds inward and leave a sphere's Min above its Max.
        radius = MathF.Abs(radius);
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            A = a,
            B = b,
            Radius = radius,
            Center = (a + b) * 0.5f,
            Min = Vector3.Min(a, b) - r,
            Max = Vector3.Max(a, b) + r,
        };
    }

    /// <summary>
    /// Any index other than 0 or 1 reads Z, here and in Extent.
    /// </summary>
    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float Extent(int i) => i == 0 ? Extents.X : i == 1 ? Extents.Y : Extents.Z;

    /// <summary>
    /// Bounds that merely touch count as overlapping, and a NaN on either side gives false.
    /// </summary>
    public readonly bool AabbOverlaps(Vector3 min, Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;
}
