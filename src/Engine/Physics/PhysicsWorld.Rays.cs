using System.Numerics;

namespace Engine.Physics;

// Rays: the nearest hit walks the hash cell by cell; all hits collect the ray's bounds.
public sealed partial class PhysicsWorld
{
    public bool Raycast(Ray ray, float maxDistance, int layerMask) =>
        Raycast(ray, maxDistance, layerMask, out _);

    /// <summary>The nearest collider on the mask that the ray enters within maxDistance (infinity allowed).</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit, bool queryTriggers = false)
    {
        hit = default;
        var o = ray.Origin; var d = ray.Direction;
        if (d == Vector3.Zero || !Mathf.IsFinite(o) || !(maxDistance > 0)) return false;
        EnsureSynced();
        int stamp = ++_stamp;
        float best = maxDistance;
        Collider? bestC = null;
        Vector3 bestN = default;

        foreach (var c in _large) RayTest(c.Slot, o, d, layerMask, queryTriggers, stamp, ref best, ref bestC, ref bestN);

        Walk(_hash, o, d, maxDistance, layerMask, queryTriggers, stamp, ref best, ref bestC, ref bestN);
        if (queryTriggers) Walk(_triggerHash, o, d, maxDistance, layerMask, queryTriggers, stamp, ref best, ref bestC, ref bestN);

        if (bestC == null) return false;
        hit = new RaycastHit(o + d * best, bestN, best, bestC);
        return true;
    }

    /// <summary>Steps cell by cell along the ray (in x, z) and stops once the best hit lies before the next cell.</summary>
    private void Walk(SpatialHash hash, Vector3 o, Vector3 d, float maxDistance, int layerMask, bool queryTriggers, int stamp,
        ref float best, ref Collider? bestC, ref Vector3 bestN)
    {
        if (!hash.HasContent || !ClipToContent(hash, o, d, maxDistance, out float tStart, out float tEnd)) return;
        float size = hash.CellSize;
        var p = o + d * tStart;
        int ix = Math.Clamp(hash.Cell(p.X), hash.MinX, hash.MaxX);
        int iz = Math.Clamp(hash.Cell(p.Z), hash.MinZ, hash.MaxZ);
        int stepX = d.X > 0 ? 1 : -1, stepZ = d.Z > 0 ? 1 : -1;
        float tMaxX = MathF.Abs(d.X) < 1e-12f ? float.PositiveInfinity : ((ix + (stepX > 0 ? 1 : 0)) * size - o.X) / d.X;
        float tMaxZ = MathF.Abs(d.Z) < 1e-12f ? float.PositiveInfinity : ((iz + (stepZ > 0 ? 1 : 0)) * size - o.Z) / d.Z;
        float dX = MathF.Abs(d.X) < 1e-12f ? float.PositiveInfinity : size / MathF.Abs(d.X);
        float dZ = MathF.Abs(d.Z) < 1e-12f ? float.PositiveInfinity : size / MathF.Abs(d.Z);
        while (true)
        {
            ref var bucket = ref hash.At(ix, iz);
            var items = bucket.Items;
            for (int i = 0; i < bucket.Count; i++)
                RayTest(items[i], o, d, layerMask, queryTriggers, stamp, ref best, ref bestC, ref bestN);
            float exit = MathF.Min(tMaxX, tMaxZ);
            if ((bestC != null && best <= exit) || exit > tEnd) break;
            if (tMaxX < tMaxZ) { ix += stepX; tMaxX += dX; if (ix < hash.MinX || ix > hash.MaxX) break; }
            else { iz += stepZ; tMaxZ += dZ; if (iz < hash.MinZ || iz > hash.MaxZ) break; }
        }
    }

    private void RayTest(int slot, Vector3 o, Vector3 d, int mask, bool triggers, int stamp, ref float best, ref Collider? bestC, ref Vector3 bestN)
    {
        if (_slotStamp[slot] == stamp) return;
        _slotStamp[slot] = stamp;
        if (!ShapeMath.RayAabb(o, d, _slotMin[slot], _slotMax[slot], best)) return;
        var c = _bySlot[slot]!;
        if (!Accepts(c, mask, triggers)) return;
        if (ShapeMath.Ray(c.Shape, o, d, best, out float t, out var n) && (t < best || bestC == null))
        {
            best = t; bestC = c; bestN = n;
        }
    }

    private static bool Accepts(Collider c, int mask, bool triggers) =>
        (triggers || !c.isTrigger) && (mask & (1 << (c.Owner.Layer & 31))) != 0 && c.Owner.IsAlive && !c.Destroyed;

    // A little room above and below, so that rounding never leaves a hit at the very edge out.
    private const float HeightPad = 1e-3f;

    /// <summary>
    /// The part of the ray inside the columns of hashed cells and the heights their colliders
    /// reach: a ray that passes below the army (into the ground) or above it walks no cells there.
    /// </summary>
    private static bool ClipToContent(SpatialHash hash, Vector3 o, Vector3 d, float maxT, out float t0, out float t1)
    {
        float size = hash.CellSize;
        t0 = 0; t1 = maxT;
        return ClipAxis(o.X, d.X, hash.MinX * size, (hash.MaxX + 1) * size, ref t0, ref t1)
            && ClipAxis(o.Z, d.Z, hash.MinZ * size, (hash.MaxZ + 1) * size, ref t0, ref t1)
            && ClipAxis(o.Y, d.Y, hash.MinY - HeightPad, hash.MaxY + HeightPad, ref t0, ref t1);
    }

    private static bool ClipAxis(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) / d, b = (max - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Every collider on the mask that the ray enters within maxDistance, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask, bool queryTriggers = false)
    {
        RaycastAll(ray, maxDistance, layerMask, _hitScratch, queryTriggers);
        var result = _hitScratch.ToArray();
        _hitScratch.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the hits, nearest first; returns their number.</summary>
    public int RaycastAll(Ray ray, float maxDistance, int layerMask, List<RaycastHit> results, bool queryTriggers = false)
    {
        results.Clear();
        var o = ray.Origin; var d = ray.Direction;
        if (d == Vector3.Zero || !Mathf.IsFinite(o) || !(maxDistance > 0)) return 0;
        EnsureSynced();
        float reach = float.IsFinite(maxDistance) ? maxDistance : ContentReach(o);
        var end = o + d * reach;
        int stamp = ++_stamp;
        Collect(Vector3.Min(o, end), Vector3.Max(o, end), stamp, _scratch, queryTriggers);
        foreach (var c in _scratch)
        {
            if (!Accepts(c, layerMask, queryTriggers)) continue;
            if (!ShapeMath.RayAabb(o, d, c.Shape.Min, c.Shape.Max, maxDistance)) continue;
            if (ShapeMath.Ray(c.Shape, o, d, maxDistance, out float t, out var n))
                results.Add(new RaycastHit(o + d * t, n, t, c));
        }
        _scratch.Clear();
        results.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return results.Count;
    }

    /// <summary>A distance from <paramref name="o"/> that reaches past every hashed cell.</summary>
    private float ContentReach(Vector3 o)
    {
        if (!_hash.HasContent && !_triggerHash.HasContent) return 1f;
        float size = _hash.CellSize;
        int x0 = Math.Min(_hash.MinX, _triggerHash.MinX), z0 = Math.Min(_hash.MinZ, _triggerHash.MinZ);
        int x1 = Math.Max(_hash.MaxX, _triggerHash.MaxX), z1 = Math.Max(_hash.MaxZ, _triggerHash.MaxZ);
        var min = new Vector2(x0 * size, z0 * size);
        var max = new Vector2((x1 + 1) * size, (z1 + 1) * size);
        var p = new Vector2(o.X, o.Z);
        float far = MathF.Max(Vector2.Distance(p, min), MathF.Max(Vector2.Distance(p, max),
            MathF.Max(Vector2.Distance(p, new Vector2(min.X, max.Y)), Vector2.Distance(p, new Vector2(max.X, min.Y)))));
        return far + size;
    }
}
