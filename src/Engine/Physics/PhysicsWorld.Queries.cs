using System.Numerics;

namespace Engine.Physics;

// Box sweeps, overlaps, and the broad-phase collection they share.
public sealed partial class PhysicsWorld
{
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float maxDistance, int layerMask) =>
        BoxCast(center, halfExtents, orientation, direction, maxDistance, layerMask, out _);

    /// <summary>
    /// Sweeps a box from <paramref name="center"/> along <paramref name="direction"/> and reports
    /// the first collider on the mask it touches within maxDistance. A collider that the box
    /// already touches at the start is hit at distance 0 (normal against the direction), so a
    /// sweep never passes through something it starts in.
    /// </summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool queryTriggers = false)
    {
        hit = default;
        if (!Mathf.IsFinite(center) || !Mathf.IsFinite(halfExtents) || !Mathf.IsFinite(direction) || !(maxDistance > 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        var dir = direction / len;
        var caster = WorldShape.Box(center, SafeRotation(orientation), halfExtents);
        EnsureSynced();
        float reach = float.IsFinite(maxDistance) ? maxDistance : ContentReach(center) + MaxAbsComponent(caster.Max - caster.Min);
        var sweptMin = Vector3.Min(caster.Min, caster.Min + dir * reach);
        var sweptMax = Vector3.Max(caster.Max, caster.Max + dir * reach);
        int stamp = ++_stamp;
        Collect(sweptMin, sweptMax, stamp, _scratch, queryTriggers);
        float best = reach;
        Collider? bestC = null;
        Vector3 bestN = default, bestP = default;
        foreach (var c in _scratch)
        {
            if (!Accepts(c, layerMask, queryTriggers)) continue;
            if (ShapeMath.SweepBox(caster, dir, best, c.Shape, out float t, out var n, out var p) && (t < best || bestC == null))
            {
                best = t; bestC = c; bestN = n; bestP = p;
            }
        }
        _scratch.Clear();
        if (bestC == null) return false;
        hit = new RaycastHit(bestP, bestN, best, bestC);
        return true;
    }

    private static Quaternion SafeRotation(Quaternion q)
    {
        float l = q.Length();
        return l > 1e-6f && float.IsFinite(l) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static float MaxAbsComponent(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    // ---------------------------------------------------------------- overlaps

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, bool queryTriggers = false)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, layerMask, list, queryTriggers);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool queryTriggers = false)
    {
        results.Clear();
        if (!Mathf.IsFinite(center) || !(radius >= 0) || !float.IsFinite(radius)) return 0;
        return Overlap(WorldShape.Capsule(center, center, radius), layerMask, results, queryTriggers, firstOnly: false);
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool queryTriggers = false)
    {
        var list = new List<Collider>();
        OverlapBox(center, halfExtents, orientation, layerMask, list, queryTriggers);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the box.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, List<Collider> results, bool queryTriggers = false)
    {
        results.Clear();
        if (!Mathf.IsFinite(center) || !Mathf.IsFinite(halfExtents)) return 0;
        return Overlap(WorldShape.Box(center, SafeRotation(orientation), halfExtents), layerMask, results, queryTriggers, firstOnly: false);
    }

    /// <summary>Whether any collider on the mask touches the box.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool queryTriggers = false)
    {
        if (!Mathf.IsFinite(center) || !Mathf.IsFinite(halfExtents)) return false;
        _fresh.Clear();
        bool any = Overlap(WorldShape.Box(center, SafeRotation(orientation), halfExtents), layerMask, _fresh, queryTriggers, firstOnly: true) > 0;
        _fresh.Clear();
        return any;
    }

    /// <summary>Whether any collider on the mask touches the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask, bool queryTriggers = false)
    {
        if (!Mathf.IsFinite(center) || !(radius >= 0) || !float.IsFinite(radius)) return false;
        _fresh.Clear();
        bool any = Overlap(WorldShape.Capsule(center, center, radius), layerMask, _fresh, queryTriggers, firstOnly: true) > 0;
        _fresh.Clear();
        return any;
    }

    private int Overlap(in WorldShape probe, int layerMask, List<Collider> results, bool queryTriggers, bool firstOnly)
    {
        EnsureSynced();
        int stamp = ++_stamp;
        Collect(probe.Min, probe.Max, stamp, _scratch, queryTriggers);
        foreach (var c in _scratch)
        {
            if (!Accepts(c, layerMask, queryTriggers)) continue;
            if (!ShapeMath.Overlaps(probe, c.Shape)) continue;
            results.Add(c);
            if (firstOnly) break;
        }
        _scratch.Clear();
        return results.Count;
    }

    /// <summary>
    /// Non-trigger colliders on the mask whose bounds meet the box [min, max], read at their
    /// current pose; the navigation grid rasterises them.
    /// </summary>
    internal void CollectSolids(Vector3 min, Vector3 max, int layerMask, List<Collider> results)
    {
        SyncTransforms();
        int stamp = ++_stamp;
        Collect(min, max, stamp, _scratch, triggers: false);
        foreach (var c in _scratch)
            if (Accepts(c, layerMask, false)) results.Add(c);
        _scratch.Clear();
    }

    /// <summary>Candidates whose cells meet the box's columns, each once, plus the large colliders.</summary>
    private void Collect(Vector3 min, Vector3 max, int stamp, List<Collider> into, bool triggers)
    {
        foreach (var c in _large)
        {
            if ((c.isTrigger && !triggers) || !c.Shape.AabbOverlaps(min, max)) continue;
            _slotStamp[c.Slot] = stamp;
            into.Add(c);
        }
        Collect(_hash, min, max, stamp, into);
        if (triggers) Collect(_triggerHash, min, max, stamp, into);
    }

    private bool SlotOverlaps(int slot, Vector3 min, Vector3 max)
    {
        var a = _slotMin[slot];
        var b = _slotMax[slot];
        return a.X <= max.X && b.X >= min.X && a.Z <= max.Z && b.Z >= min.Z && a.Y <= max.Y && b.Y >= min.Y;
    }

    private void Collect(SpatialHash hash, Vector3 min, Vector3 max, int stamp, List<Collider> into)
    {
        var collector = new Collector(into);
        VisitBox(hash, min, max, _slotStamp, stamp, ref collector);
    }

    /// <summary>What <see cref="VisitBox{T}"/> calls for each slot whose bounds meet the box.</summary>
    private interface ISlotVisitor
    {
        void Visit(PhysicsWorld world, int slot);
    }

    private readonly struct Collector(List<Collider> into) : ISlotVisitor
    {
        public void Visit(PhysicsWorld world, int slot) => into.Add(world._bySlot[slot]!);
    }

    /// <summary>
    /// Each collider of the hash whose cells meet the box's columns and whose bounds meet the box,
    /// once under <paramref name="stamp"/> in <paramref name="stamps"/> (the trigger step's workers
    /// each keep their own). The visitor is a struct so the walk costs no call through a delegate.
    /// </summary>
    private void VisitBox<T>(SpatialHash hash, Vector3 min, Vector3 max, int[] stamps, int stamp, ref T visitor) where T : struct, ISlotVisitor
    {
        if (!hash.HasContent || !Mathf.IsFinite(min) || !Mathf.IsFinite(max)) return;
        int x0 = Math.Max(hash.Cell(min.X), hash.MinX), x1 = Math.Min(hash.Cell(max.X), hash.MaxX);
        int z0 = Math.Max(hash.Cell(min.Z), hash.MinZ), z1 = Math.Min(hash.Cell(max.Z), hash.MaxZ);
        if (x0 > x1 || z0 > z1) return;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _colliders.Count * 4L)
        {
            // Scanning that many cells costs more than looking at everything once.
            bool triggerHash = hash == _triggerHash;
            var all = _colliders;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.Mode != Collider.HashMode.Grid || c.InTriggerHash != triggerHash || stamps[c.Slot] == stamp) continue;
                stamps[c.Slot] = stamp;
                if (SlotOverlaps(c.Slot, min, max)) visitor.Visit(this, c.Slot);
            }
            return;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                ref var b = ref hash.At(x, z);
                var items = b.Items;
                for (int i = 0; i < b.Count; i++)
                {
                    int slot = items[i];
                    if (stamps[slot] == stamp) continue;
                    stamps[slot] = stamp;
                    if (SlotOverlaps(slot, min, max)) visitor.Visit(this, slot);
                }
            }
    }
}
