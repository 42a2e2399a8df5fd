/*
 * Keeps a box as centre and half size and derives its corners on each read, so min and max follow
 * any change to the two fields.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box by centre and half size.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size / 2; }

    public readonly Vector3 size => extents * 2;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);

    /// <summary>
    /// Faces count as inside, as touching boxes count as intersecting below.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public readonly bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    /// <summary>
    /// Both corners are worked out before either field is written, because min and max are computed
    /// from those fields. A box from 0 to 2 grown to 4 gets centre 2 and extents 2 on that axis.
    /// </summary>
    public void Encapsulate(Vector3 p)
    {
        var mn = Vector3.Min(min, p);
        var mx = Vector3.Max(max, p);
        center = (mn + mx) / 2;
        extents = (mx - mn) / 2;
    }

    public override readonly string ToString() => $"Bounds(c {center}, e {extents})";
}
