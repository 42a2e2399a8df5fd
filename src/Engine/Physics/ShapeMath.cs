/*
 * Answers whether, where and at what distance rays, shapes and moving boxes meet, from WorldShape
 * values alone: the methods keep no state and can be called in any order. Ray, Overlaps and
 * SweepBox pick a routine by the kinds of the shapes; those routines share the point, segment and
 * box helpers in the middle. Boxes are treated as a centre, three perpendicular unit axes and
 * half-sizes, capsules as a segment and a radius. Capsule rays and capsule sweeps use distances as
 * values of t, so their direction must have length 1.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Exact ray, overlap and sweep tests between the two shape kinds (oriented box, capsule).
/// A rounded box is the union of three face-grown boxes and twelve edge capsules, and the
/// distance between a segment and a box is reached at an endpoint or against an edge, which
/// keeps every test here closed-form except the box-against-capsule sweep.
/// </summary>
internal static class ShapeMath
{
    /// <summary>
    /// Compared with two kinds of quantity: the size of a direction's component along an axis, and
    /// squared lengths, where 1e-12 stands for a segment about 1e-6 long. Below it a division would
    /// blow up, so the callers take a branch for parallel or point-like input instead.
    /// </summary>
    internal const float Parallel = 1e-12f;

    // ---------------------------------------------------------------- rays

    /// <summary>First entry of the ray into the shape within [0, maxT]; a ray starting inside misses.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal) =>
        s.Kind == ShapeKind.Box
            ? RayBox(s, o, d, maxT, out t, out normal)
            : RayCapsule(s.A, s.B, s.Radius, o, d, maxT, out t, out normal);

    public static bool RayBox(in WorldShape b, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        // Intersects the ray's intervals between the three pairs of faces: tmin is the latest
        // entry, tmax the earliest exit, and axis and sign remember which face gave tmin.
        t = 0; normal = default;
        var rel = o - b.Center;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            var ax = b.Axis(i);
            float e = b.Extent(i);
            float lo = Vector3.Dot(rel, ax), ld = Vector3.Dot(d, ax);
            // One axis on which the origin lies beyond the half-size proves it outside. An origin
            // exactly on a face still counts as inside, and so misses.
            if (MathF.Abs(lo) > e) inside = false;
            if (MathF.Abs(ld) < Parallel)
            {
                // A ray running along this pair of faces cannot change its position between them:
                // outside means a miss, within means the axis sets no limit.
                if (MathF.Abs(lo) > e) return false;
                continue;
            }
            float inv = 1f / ld;
            // The ray enters through the face that looks against it (this also holds for the flat ground).
            float sg = ld > 0 ? -1f : 1f;
            // With e = 1, lo = 5 and ld = -1, sg is 1, so t1 = (1 - 5) * -1 = 4 and t2 = (-1 - 5)
            // * -1 = 6. On a box of zero thickness t1 equals t2, so sorting the two could not tell
            // which face was met; the sign of ld does.
            float t1 = (sg * e - lo) * inv, t2 = (-sg * e - lo) * inv;
            if (t1 > tmin) { tmin = t1; axis = i; sign = sg; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // axis stays -1 when no axis limited the ray, as with a zero direction. A negative tmin
        // means that the box was entered behind the origin.
        if (inside || axis < 0 || tmin < 0 || tmin > maxT) return false;
        t = tmin;
        normal = b.Axis(axis) * sign;
        return true;
    }

    /// <summary>
    /// The capsule is the union of a cylinder and a sphere at each end, so from an origin outside
    /// it the first entry is the smallest entry into any of these. Needs a direction of length 1.
    /// </summary>
    public static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        // An origin in or on the capsule misses, as in RayBox. The minimum below also relies on
        // starting outside.
        if (DistSqPointSegment(o, a, b) <= r * r) return false;
        float best = float.PositiveInfinity;
        var ba = b - a;
        float baba = ba.LengthSquared();
        if (baba > Parallel)
        {
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = oa.LengthSquared();
            // baba times the squared sine of the angle between ray and axis. Near zero the ray
            // runs along the capsule and the quadratic would divide by almost nothing; such a ray
            // can only enter through an end sphere.
            float qa = baba - bard * bard;
            if (qa > 1e-9f * baba)
            {
                float qb = baba * rdoa - baoa * bard;
                float qc = baba * oaoa - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(h)) / qa;
                    // Position of the hit along the axis, scaled by the segment's length: 0 is at
                    // a, baba at b. Hits beyond either end lie on the endless cylinder but not on
                    // the capsule, and are left to the spheres.
                    float y = baoa + tc * bard;
                    if (tc >= 0 && y > 0 && y < baba) best = tc;
                }
            }
            if (RaySphere(b, r, o, d, out float tb) && tb < best) best = tb;
        }
        if (RaySphere(a, r, o, d, out float ta) && ta < best) best = ta;
        if (float.IsPositiveInfinity(best) || !(best <= maxT)) return false;
        t = best;
        var p = o + d * t;
        var n = p - ClosestOnSegment(p, a, b);
        float len = n.Length();
        // With a radius of zero the hit lies on the segment itself and gives no outward direction,
        // so the normal faces the ray.
        normal = len > 1e-9f ? n / len : -d;
        return true;
    }

    /// <summary>
    /// Solves the quadratic with its leading term taken as 1, hence the unit direction. For a
    /// centre 5 ahead and r = 1, b = -5, cc = 24, the discriminant is 1 and t = 5 - 1 = 4. From
    /// inside the sphere the smaller root is negative, which gives false.
    /// </summary>
    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        t = 0;
        var oc = o - c;
        float b = Vector3.Dot(oc, d), cc = oc.LengthSquared() - r * r;
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }

    /// <summary>Slab test of a ray against an axis-aligned box, up to maxT.</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT)
    {
        // Each Slab call narrows the same interval. It starts at 0, so unlike RayBox a box that
        // contains the origin passes.
        float t0 = 0, t1 = maxT;
        return Slab(o.X, d.X, min.X, max.X, ref t0, ref t1)
            && Slab(o.Y, d.Y, min.Y, max.Y, ref t0, ref t1)
            && Slab(o.Z, d.Z, min.Z, max.Z, ref t0, ref t1);
    }

    /// <summary>
    /// Cuts [t0, t1] down to the part of the ray between two planes; false once nothing is left.
    /// With o = 0, d = 2, min = 4 and max = 6 the planes are met at 2 and 3.
    /// </summary>
    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < Parallel) return o >= min && o <= max;
        float inv = 1f / d;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    // ---------------------------------------------------------------- closest points

    public static Vector3 ClosestOnBox(in WorldShape b, Vector3 p)
    {
        // Clamps the point's coordinates in the box's own frame, so a point inside comes back
        // unchanged up to rounding. Half-sizes must not be negative, or Math.Clamp throws.
        var rel = p - b.Center;
        var e = b.Extents;
        return b.Center
            + b.AxisX * Math.Clamp(Vector3.Dot(rel, b.AxisX), -e.X, e.X)
            + b.AxisY * Math.Clamp(Vector3.Dot(rel, b.AxisY), -e.Y, e.Y)
            + b.AxisZ * Math.Clamp(Vector3.Dot(rel, b.AxisZ), -e.Z, e.Z);
    }

    public static float DistSqPointBox(in WorldShape b, Vector3 p)
    {
        var rel = p - b.Center;
        float sum = 0;
        for (int i = 0; i < 3; i++)
        {
            // How far the point sticks out past the faces on this axis; negative means between
            // them and adds nothing. Excesses of 3 and 4 on two axes give 25, and a point inside
            // gives 0.
            float x = MathF.Abs(Vector3.Dot(rel, b.Axis(i))) - b.Extent(i);
            if (x > 0) sum += x * x;
        }
        return sum;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Both ends practically coincide: a stands for the whole segment, and the division by len
        // is avoided.
        if (len < Parallel) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    public static float DistSqPointSegment(Vector3 p, Vector3 a, Vector3 b) => (p - ClosestOnSegment(p, a, b)).LengthSquared();

    /// <summary>
    /// Squared distance of point <paramref name="p"/> to segment a-b: what
    /// <see cref="SegmentSegment"/> returns when its first segment is the single point p, with
    /// the very same arithmetic, so both give equal answers to the bit.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float PointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var d2 = b - a; var r = p - a;
        float e = d2.LengthSquared();
        // The threshold, its <= and the order of the operands mirror the point-like case in
        // SegmentSegment. Change both together, or their results stop being identical.
        float t = e <= Parallel ? 0 : Math.Clamp(Vector3.Dot(d2, r) / e, 0f, 1f);
        var c2 = a + d2 * t;
        return (p - c2).LengthSquared();
    }

    /// <summary>Closest points of two segments; returns the squared distance.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // A segment too short to have a direction is treated as its first point, which keeps a and
        // e out of the divisions below.
        if (a <= Parallel && e <= Parallel) { s = t = 0; }
        else if (a <= Parallel) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Parallel) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Best s on the first segment against the endless second line. For parallel
                // segments many pairs are equally near, so s starts at 0 and the steps below
                // correct it.
                s = denom > Parallel ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves the second segment it is pinned to that end, and s is found again
                // for that fixed point. For (0,0,0)-(2,0,0) and (3,1,0)-(3,3,0), s clamps to 1, t
                // = -0.5 becomes 0, s stays 1, and the squared distance is 2.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>Clips the segment a→q to the box grown by <paramref name="grow"/>; t is the entry parameter.</summary>
    public static bool SegmentHitsBox(in WorldShape b, Vector3 a, Vector3 q, float grow, out float t)
    {
        // The growth moves the faces out but keeps the corners sharp, so with grow above 0 a hit
        // near a corner can still be farther than grow from the box. t runs from 0 at a to 1 at q,
        // and is 0 when a is already inside.
        var rel = a - b.Center; var dir = q - a;
        float t0 = 0, t1 = 1;
        t = 0;
        for (int i = 0; i < 3; i++)
        {
            var ax = b.Axis(i);
            float e = b.Extent(i) + grow;
            float lo = Vector3.Dot(rel, ax), ld = Vector3.Dot(dir, ax);
            if (MathF.Abs(ld) < Parallel)
            {
                if (MathF.Abs(lo) > e) return false;
                continue;
            }
            float inv = 1f / ld;
            float ta = (-e - lo) * inv, tb = (e - lo) * inv;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        t = t0;
        return true;
    }

    /// <summary>Distance between a segment and a box with the closest pair (0 when they cross).</summary>
    public static float SegmentBoxDistance(in WorldShape b, Vector3 a, Vector3 q, out Vector3 onSegment, out Vector3 onBox)
    {
        if ((q - a).LengthSquared() < Parallel)
        {
            onSegment = a;
            onBox = ClosestOnBox(b, a);
            return (onBox - a).Length();
        }
        if (SegmentHitsBox(b, a, q, 0, out float te))
        {
            onSegment = onBox = a + (q - a) * te;
            return 0;
        }
        // The segment does not cross the box, so the nearest pair involves an end of the segment
        // or an edge of the box. All of these are tried and the smallest squared distance is kept.
        onSegment = a; onBox = ClosestOnBox(b, a);
        float best = (onBox - a).LengthSquared();
        var qb = ClosestOnBox(b, q);
        float dq = (qb - q).LengthSquared();
        if (dq < best) { best = dq; onSegment = q; onBox = qb; }
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3, k = (i + 2) % 3;
            var along = b.Axis(i) * b.Extent(i);
            var uj = b.Axis(j) * b.Extent(j);
            var uk = b.Axis(k) * b.Extent(k);
            for (int sj = -1; sj <= 1; sj += 2)
                for (int sk = -1; sk <= 1; sk += 2)
                {
                    // Middle of one of the four edges parallel to axis i; the signs sj and sk
                    // choose which. Three axes make twelve edges.
                    var mid = b.Center + uj * sj + uk * sk;
                    float dd = SegmentSegment(a, q, mid - along, mid + along, out var c1, out var c2);
                    if (dd < best) { best = dd; onSegment = c1; onBox = c2; }
                }
        }
        return MathF.Sqrt(best);
    }

    /// <summary>Whether a segment comes within r of a box; cheap cases first.</summary>
    public static bool SegmentWithinBox(in WorldShape b, Vector3 a, Vector3 q, float r)
    {
        // Squared distances are compared with r2, and a distance of exactly r counts as within.
        float r2 = r * r;
        if (DistSqPointBox(b, a) <= r2 || DistSqPointBox(b, q) <= r2) return true;
        // A point-like segment was settled by the endpoint tests above.
        if ((q - a).LengthSquared() < Parallel) return false;
        // Missing even the sharp-cornered grown box proves the segment farther than r, which
        // spares the twelve edge tests. A hit proves nothing yet.
        if (!SegmentHitsBox(b, a, q, r, out _)) return false;
        if (SegmentHitsBox(b, a, q, 0, out _)) return true;
        for (int i = 0; i < 3; i++)
        {
            int j = (i + 1) % 3, k = (i + 2) % 3;
            var along = b.Axis(i) * b.Extent(i);
            var uj = b.Axis(j) * b.Extent(j);
            var uk = b.Axis(k) * b.Extent(k);
            for (int sj = -1; sj <= 1; sj += 2)
                for (int sk = -1; sk <= 1; sk += 2)
                {
                    var mid = b.Center + uj * sj + uk * sk;
                    if (SegmentSegment(a, q, mid - along, mid + along, out _, out _) <= r2) return true;
                }
        }
        return false;
    }

    // ---------------------------------------------------------------- overlaps

    public static bool Overlaps(in WorldShape x, in WorldShape y)
    {
        // Shapes that just touch overlap. A capsule against a box is its segment coming within its
        // radius; two capsules overlap when their segments are no farther apart than both radii
        // together.
        if (x.Kind == ShapeKind.Box)
            return y.Kind == ShapeKind.Box ? BoxBox(x, y) : SegmentWithinBox(x, y.A, y.B, y.Radius);
        if (y.Kind == ShapeKind.Box) return SegmentWithinBox(y, x.A, x.B, x.Radius);
        float rr = x.Radius + y.Radius;
        return SegmentSegment(x.A, x.B, y.A, y.B, out _, out _) <= rr * rr;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // Added to each absolute dot product. When edges of the two boxes are parallel, their
        // cross product is almost zero and both sides of the edge test are rounding noise; the
        // margin keeps that noise from reporting a gap.
        const float eps = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(a.Axis(i), b.Axis(j));
                r[i * 3 + j] = v;
                ar[i * 3 + j] = MathF.Abs(v) + eps;
            }
        // The offset between the centres, expressed along a's axes, the frame in which the tests
        // below work.
        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3];
        t[0] = Vector3.Dot(d, a.AxisX); t[1] = Vector3.Dot(d, a.AxisY); t[2] = Vector3.Dot(d, a.AxisZ);
        var ea = a.Extents; var eb = b.Extents;
        Span<float> extentsA = stackalloc float[3]; extentsA[0] = ea.X; extentsA[1] = ea.Y; extentsA[2] = ea.Z;
        Span<float> extentsB = stackalloc float[3]; extentsB[0] = eb.X; extentsB[1] = eb.Y; extentsB[2] = eb.Z;

        // Face directions of a: the boxes are apart if the centres are farther apart than both
        // half-widths. Two aligned cubes of half-size 1 with centres 2.5 apart along X fail here,
        // as 2.5 exceeds about 2.
        for (int i = 0; i < 3; i++)
        {
            float rb = extentsB[0] * ar[i * 3] + extentsB[1] * ar[i * 3 + 1] + extentsB[2] * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > extentsA[i] + rb) return false;
        }
        // The same for b's face directions, reading the table by column.
        for (int j = 0; j < 3; j++)
        {
            float ra = extentsA[0] * ar[j] + extentsA[1] * ar[3 + j] + extentsA[2] * ar[6 + j];
            float proj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(proj) > ra + extentsB[j]) return false;
        }
        // The nine cross products of an axis of a with an axis of b, which catch boxes separated
        // only edge to edge. They are not normalised; both sides of the comparison scale alike.
        // The axis that formed the product is perpendicular to it, so only the two others add to
        // each half-width.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = extentsA[i1] * ar[i2 * 3 + j] + extentsA[i2] * ar[i1 * 3 + j];
                float rb = extentsB[j1] * ar[i * 3 + j2] + extentsB[j2] * ar[i * 3 + j1];
                float proj = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(proj) > ra + rb) return false;
            }
        }
        return true;
    }

    // ---------------------------------------------------------------- box sweeps

    /// <summary>
    /// First contact of box <paramref name="caster"/> moving along unit <paramref name="dir"/>
    /// with a shape, within [0, maxT]. Shapes already touching at the start are hit at 0.
    /// </summary>
    public static bool SweepBox(in WorldShape caster, Vector3 dir, float maxT, in WorldShape target, out float t, out Vector3 normal, out Vector3 point)
    {
        if (target.Kind == ShapeKind.Box)
        {
            if (!SweepBoxBox(caster, dir, maxT, target, out t, out normal)) { point = default; return false; }
            // The contact may be a whole face or edge; the point reported is the one on the target
            // nearest to the caster's centre at the moment of contact.
            point = ClosestOnBox(target, caster.Center + dir * t);
            return true;
        }
        return SweepBoxCapsule(caster, dir, maxT, target.A, target.B, target.Radius, out t, out normal, out point);
    }

    /// <summary>Separating-axis test over time: each axis gives the interval in which the projections overlap.</summary>
    private static bool SweepBoxBox(in WorldShape a, Vector3 v, float maxT, in WorldShape b, out float tHit, out Vector3 normal)
    {
        tHit = 0; normal = -v;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        var n = -v;
        var d = b.Center - a.Center;
        // Three face directions of a, three of b, then nine edge cross products. The boxes touch
        // only while the projections overlap on all of them, so the latest enter and the earliest
        // exit bound the contact.
        for (int k = 0; k < 15; k++)
        {
            Vector3 axis;
            if (k < 3) axis = a.Axis(k);
            else if (k < 6) axis = b.Axis(k - 3);
            else
            {
                axis = Vector3.Cross(a.Axis((k - 6) / 3), b.Axis((k - 6) % 3));
                float len = axis.Length();
                // Nearly parallel edges give no usable direction, and the face axes already cover
                // that case.
                if (len < 1e-5f) continue;
                axis /= len;
            }
            float reach = a.Extents.X * MathF.Abs(Vector3.Dot(a.AxisX, axis)) + a.Extents.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis)) + a.Extents.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis))
                    + b.Extents.X * MathF.Abs(Vector3.Dot(b.AxisX, axis)) + b.Extents.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis)) + b.Extents.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis));
            float s = Vector3.Dot(d, axis), vl = Vector3.Dot(v, axis);
            if (MathF.Abs(vl) < 1e-9f)
            {
                // No movement along this axis: a gap here stays for the whole sweep, and an
                // overlap sets no limit on time.
                if (MathF.Abs(s) > reach) return false;
                continue;
            }
            // The projections overlap while s - vl * t lies within reach. With s = 5, reach = 2
            // and vl = 1 that is from t = 3 to t = 7.
            float t0 = (s - reach) / vl, t1 = (s + reach) / vl;
            if (t0 > t1) (t0, t1) = (t1, t0);
            // The axis that starts to overlap last is the one of the contact, and its sign is
            // chosen to face against the movement. On a tie the earlier axis is kept.
            if (t0 > enter) { enter = t0; n = vl > 0 ? -axis : axis; }
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }
        if (exit < 0 || enter > maxT) return false;
        tHit = MathF.Max(0, enter);
        // A negative enter means the boxes overlapped at the start, where no face was met first,
        // so the normal just opposes the movement.
        normal = enter < 0 ? -v : n;
        return true;
    }

    /// <summary>
    /// Conservative advancement: the gap between convex shapes shrinks by at most the distance
    /// travelled, so stepping by the gap never passes a contact, and a gap that stops shrinking
    /// never closes (the gap is convex in time).
    /// </summary>
    private static bool SweepBoxCapsule(in WorldShape box, Vector3 dir, float maxT, Vector3 a, Vector3 b, float r, out float t, out Vector3 normal, out Vector3 point)
    {
        const float contact = 1e-4f;
        t = 0; normal = -dir; point = default;
        float prev = float.PositiveInfinity;
        for (int iter = 0; iter < 128; iter++)
        {
            var shift = dir * t;
            // Moves the capsule's segment backwards instead of the box forwards, which gives the
            // same gap without building a moved box.
            float gap = SegmentBoxDistance(box, a - shift, b - shift, out var onSeg, out var onBox) - r;
            // Steps approach a contact without quite reaching it, so a gap of 1e-4 counts as
            // touching; the last round accepts 1e-3 rather than lose a slowly closing hit.
            if (gap <= contact || iter == 127 && gap <= 1e-3f)
            {
                var n = onBox - onSeg;
                float len = n.Length();
                // When the segment itself reaches the box, the closest points coincide and give no
                // direction, so the normal opposes the movement. Otherwise it points from the
                // capsule's segment to the box.
                normal = len > 1e-6f && gap > -r + 1e-6f ? n / len : -dir;
                // onSeg was found on the shifted segment; adding shift brings it back to the
                // target's real place, and normal * r moves it out to the surface.
                point = onSeg + shift + normal * r;
                return true;
            }
            if (gap >= prev - 1e-7f) return false;
            prev = gap;
            // With the box face 4 from the segment and r = 0.5 the gap is 3.5; a head-on step of
            // 3.5 closes it, and the next round reports the hit at t = 3.5.
            t += gap;
            if (t > maxT) return false;
        }
        return false;
    }
}
