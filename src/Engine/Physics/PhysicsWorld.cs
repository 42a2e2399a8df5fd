using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Physics;

/// <summary>
/// The physics scene: every enabled collider of active objects, a spatial hash over them, the
/// queries (rays, box sweeps, overlaps) and the trigger volumes, which are updated once per
/// physics step.
/// </summary>
/// <remarks>
/// Layer masks are 32-bit: a collider on layer L matches a mask when (mask &amp; (1 &lt;&lt; (L &amp; 31))) != 0,
/// so -1 matches every layer. Queries skip trigger colliders unless <c>queryTriggers</c> is true,
/// and skip colliders of destroyed objects. Collider poses are read again when a query runs in a
/// new moment (a new frame, physics step, or the frame's updates after the steps) and at every
/// physics step; code that moves an object and queries again within the same moment calls
/// <see cref="SyncTransforms"/> first.
/// <para>Trigger notifications: each physics step, after the FixedUpdate moments, every trigger
/// volume is compared with the step before. For each collider that entered, OnTriggerEnter(other)
/// is called on the behaviours of the trigger's object and OnTriggerEnter(trigger) on the
/// behaviours of the other collider's object; leaving calls OnTriggerExit likewise. Behaviours
/// are told whether enabled or not (a behaviour may switch itself on in response); destroyed
/// ones are not. A collider that is disabled, deactivated or destroyed while inside a trigger
/// leaves it, and a trigger that goes away makes everything inside it leave; both sides hear
/// these leaves at the next physics step, the trigger's own behaviours included, so a list kept
/// from enter and leave calls never keeps stale entries. Triggers do not see other triggers, nor
/// colliders of their own object, its ancestors or its descendants (a unit's detector does not
/// see the unit's own body).</para>
/// </remarks>
public sealed class PhysicsWorld : WorldSystem
{
    public const int AllLayers = -1;

    // Colliders whose bounds cover more cells than this are tested by every query instead.
    private const int LargeCellLimit = 256;

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _large = new();
    private readonly SpatialHash _hash = new(4f);
    private readonly SpatialHash _triggerHash = new(4f);
    private readonly SolidGrid _solids = new();
    private bool _gridReady;
    private readonly List<TriggerEvent> _events = new();
    private readonly List<Collider> _scratch = new();
    private readonly List<Collider> _fresh = new();
    private readonly List<RaycastHit> _hitScratch = new();
    private readonly List<Component> _notifyBuffer = new();
    private int _stamp;

    // Bounds and query stamps by slot, kept apart from the colliders so the broad phase reads
    // contiguous memory and touches a collider only when its bounds pass.
    private Collider?[] _bySlot = new Collider?[64];
    private Vector3[] _slotMin = new Vector3[64];
    private Vector3[] _slotMax = new Vector3[64];
    private int[] _slotStamp = new int[64];
    // A copy of capsule and sphere shapes by slot for the trigger step, and the trigger step's marks.
    private Vector3[] _slotA = new Vector3[64];
    private Vector3[] _slotB = new Vector3[64];
    private float[] _slotR = new float[64];
    private bool[] _slotCapsule = new bool[64];
    private int[] _slotMark = new int[64];
    /// <summary>In the solid hash: what the trigger step compares with.</summary>
    private bool[] _slotSolid = new bool[64];
    private readonly Stack<int> _freeSlots = new();
    private int _slotsUsed;
    private int _syncFrame = -1;
    private float _syncFixedTime = float.NaN;
    private bool _syncInFixed;

    /// <summary>Side of one spatial-hash cell in world units; a few times a unit's size suits.</summary>
    public float CellSize
    {
        get => _hash.CellSize;
        set
        {
            if (!(value > 0) || !float.IsFinite(value) || value == _hash.CellSize) return;
            Rehash(value, grow: false);
        }
    }

    public int ColliderCount => _colliders.Count;
    public int TriggerCount => _triggers.Count;
    internal IReadOnlyList<Collider> Colliders => _colliders;

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Tf = c.Transform;
        c.Owner = c.SceneObject;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        c.Slot = AllocateSlot(c);
        if (c.isTrigger)
        {
            c.TriggerIndex = _triggers.Count;
            _triggers.Add(c);
            c.Contacts ??= new List<Collider>();
            c.ContactSlots ??= new List<int>();
        }
        c.Mode = Collider.HashMode.None;
        Refresh(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        Unhash(c);
        SwapRemove(_colliders, c, c.Index, static (x, i) => x.Index = i);
        c.Index = -1;
        if (c.TriggerIndex >= 0)
        {
            SwapRemove(_triggers, c, c.TriggerIndex, static (x, i) => x.TriggerIndex = i);
            c.TriggerIndex = -1;
        }
        c.Registered = false;
        c.SyncedVersion = int.MinValue;
        _bySlot[c.Slot] = null;
        _freeSlots.Push(c.Slot);
        c.Slot = -1;
        if (c.Contacts != null)
        {
            foreach (var o in c.Contacts)
            {
                o.InsideOf?.Remove(c);
                _events.Add(new TriggerEvent(c, o, false));
            }
            c.Contacts.Clear();
            c.ContactSlots?.Clear();
        }
        if (c.InsideOf != null)
        {
            foreach (var t in c.InsideOf)
            {
                RemoveContact(t, c);
                _events.Add(new TriggerEvent(t, c, false));
            }
            c.InsideOf.Clear();
        }
    }

    private static void RemoveContact(Collider trigger, Collider c)
    {
        var contacts = trigger.Contacts;
        if (contacts == null) return;
        int i = contacts.IndexOf(c);
        if (i < 0) return;
        contacts.RemoveAt(i);
        trigger.ContactSlots!.RemoveAt(i);
    }

    private int AllocateSlot(Collider c)
    {
        int slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slotsUsed++;
        if (slot >= _bySlot.Length)
        {
            int size = _bySlot.Length * 2;
            Array.Resize(ref _bySlot, size);
            Array.Resize(ref _slotMin, size);
            Array.Resize(ref _slotMax, size);
            Array.Resize(ref _slotStamp, size);
            Array.Resize(ref _slotA, size);
            Array.Resize(ref _slotB, size);
            Array.Resize(ref _slotR, size);
            Array.Resize(ref _slotCapsule, size);
            Array.Resize(ref _slotMark, size);
            Array.Resize(ref _slotSolid, size);
        }
        _bySlot[slot] = c;
        _slotStamp[slot] = 0;
        _slotMark[slot] = 0;
        _slotCapsule[slot] = false;
        _slotSolid[slot] = false;
        return slot;
    }

    internal void Reregister(Collider c)
    {
        Unregister(c);
        Register(c);
    }

    private static void SwapRemove(List<Collider> list, Collider c, int index, Action<Collider, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < 0 || index > last || list[index] != c) return;
        var moved = list[last];
        list[index] = moved;
        setIndex(moved, index);
        list.RemoveAt(last);
    }

    /// <summary>Reads the collider's pose and shape now and moves it in the hash if its cells changed.</summary>
    internal void Refresh(Collider c)
    {
        c.SyncedVersion = c.Tf.Version;
        c.SyncedShapeVersion = c.ShapeVersion;
        c.ComputeShape(out c.Shape);
        var mode = Collider.HashMode.None;
        int x0 = 0, z0 = 0, x1 = -1, z1 = -1;
        // Bounds that are not numbers never pass a bounds test.
        _slotMin[c.Slot] = c.Shape.IsFinite ? c.Shape.Min : new Vector3(float.PositiveInfinity);
        _slotMax[c.Slot] = c.Shape.IsFinite ? c.Shape.Max : new Vector3(float.NegativeInfinity);
        _slotCapsule[c.Slot] = c.Shape.Kind == ShapeKind.Capsule;
        _slotA[c.Slot] = c.Shape.A;
        _slotB[c.Slot] = c.Shape.B;
        _slotR[c.Slot] = c.Shape.Radius;
        if (c.Shape.IsFinite)
        {
            x0 = _hash.Cell(c.Shape.Min.X); z0 = _hash.Cell(c.Shape.Min.Z);
            x1 = _hash.Cell(c.Shape.Max.X); z1 = _hash.Cell(c.Shape.Max.Z);
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            mode = cells > LargeCellLimit ? Collider.HashMode.Large : Collider.HashMode.Grid;
        }
        if (mode == c.Mode && (mode != Collider.HashMode.Grid || (x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1)))
            return;
        Unhash(c);
        c.Mode = mode;
        c.CellX0 = x0; c.CellZ0 = z0; c.CellX1 = x1; c.CellZ1 = z1;
        c.InTriggerHash = c.isTrigger;
        _slotSolid[c.Slot] = mode == Collider.HashMode.Grid && !c.InTriggerHash;
        if (mode == Collider.HashMode.Grid)
        {
            var hash = c.InTriggerHash ? _triggerHash : _hash;
            hash.Insert(c);
            if (hash.WantsGrow) Rehash(_hash.CellSize, grow: true);
        }
        else if (mode == Collider.HashMode.Large) _large.Add(c);
    }

    private void Unhash(Collider c)
    {
        if (c.Mode == Collider.HashMode.Grid) (c.InTriggerHash ? _triggerHash : _hash).Remove(c);
        else if (c.Mode == Collider.HashMode.Large) _large.Remove(c);
        c.Mode = Collider.HashMode.None;
        if (c.Slot >= 0) _slotSolid[c.Slot] = false;
    }

    private void Rehash(float cellSize, bool grow)
    {
        _hash.Reset(cellSize, grow && _hash.WantsGrow);
        _triggerHash.Reset(cellSize, grow && _triggerHash.WantsGrow);
        _large.Clear();
        foreach (var c in _colliders)
        {
            c.Mode = Collider.HashMode.None;
            c.SyncedVersion = int.MinValue;
            _slotSolid[c.Slot] = false;
        }
        foreach (var c in _colliders) Refresh(c);
    }

    /// <summary>Reads the pose of every collider whose transform or shape changed since it was last read.</summary>
    public void SyncTransforms()
    {
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Tf.Version != c.SyncedVersion || c.ShapeVersion != c.SyncedShapeVersion) Refresh(c);
        }
        _syncFrame = World.Time.frameCount;
        _syncFixedTime = World.Time.fixedTime;
        _syncInFixed = World.Time.InFixedStep;
    }

    private void EnsureSynced()
    {
        var time = World.Time;
        if (_syncFrame != time.frameCount || _syncFixedTime != time.fixedTime || _syncInFixed != time.InFixedStep)
            SyncTransforms();
    }

    // ---------------------------------------------------------------- rays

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

    /// <summary>The part of the ray inside the columns of hashed cells.</summary>
    private static bool ClipToContent(SpatialHash hash, Vector3 o, Vector3 d, float maxT, out float t0, out float t1)
    {
        float size = hash.CellSize;
        t0 = 0; t1 = maxT;
        return ClipAxis(o.X, d.X, hash.MinX * size, (hash.MaxX + 1) * size, ref t0, ref t1)
            && ClipAxis(o.Z, d.Z, hash.MinZ * size, (hash.MaxZ + 1) * size, ref t0, ref t1);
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

    // ---------------------------------------------------------------- box sweeps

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
        if (!hash.HasContent || !Mathf.IsFinite(min) || !Mathf.IsFinite(max)) return;
        int x0 = Math.Max(hash.Cell(min.X), hash.MinX), x1 = Math.Min(hash.Cell(max.X), hash.MaxX);
        int z0 = Math.Max(hash.Cell(min.Z), hash.MinZ), z1 = Math.Min(hash.Cell(max.Z), hash.MaxZ);
        if (x0 > x1 || z0 > z1) return;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _colliders.Count * 4L)
        {
            // Scanning that many cells costs more than looking at everything once.
            foreach (var c in _colliders)
            {
                if (c.Mode != Collider.HashMode.Grid || c.InTriggerHash != (hash == _triggerHash) || _slotStamp[c.Slot] == stamp) continue;
                _slotStamp[c.Slot] = stamp;
                if (SlotOverlaps(c.Slot, min, max)) into.Add(c);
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
                    if (_slotStamp[slot] == stamp) continue;
                    _slotStamp[slot] = stamp;
                    if (SlotOverlaps(slot, min, max)) into.Add(_bySlot[slot]!);
                }
            }
    }

    // ---------------------------------------------------------------- triggers

    protected internal override void OnFixedStep() => StepTriggers();

    /// <summary>Updates every trigger volume and tells the behaviours what entered and left; the engine runs it every physics step.</summary>
    public void StepTriggers()
    {
        SyncTransforms();
        // Nothing moves while the triggers are compared (callbacks wait for the dispatch), so
        // one sorted copy of the solids serves every trigger of the step.
        _gridReady = _triggers.Count > 0 && _solids.Build(_slotsUsed, _slotSolid, _slotMin, _slotMax, _slotA, _slotB, _slotR, _slotCapsule);
        for (int ti = 0; ti < _triggers.Count; ti++) UpdateTrigger(_triggers[ti]);
        _gridReady = false;
        Dispatch();
    }

    private void UpdateTrigger(Collider trigger)
    {
        var old = trigger.Contacts!;
        var oldSlots = trigger.ContactSlots!;
        // Marks by slot: "was" for what was inside after the last step, "now" for what is inside
        // this step. The step reads slot arrays only; the contact lists change only when
        // something enters or leaves.
        int was = ++_stamp, now = ++_stamp;
        var mark = _slotMark;
        var slots = CollectionsMarshal.AsSpan(oldSlots);
        for (int i = 0; i < slots.Length; i++) mark[slots[i]] = was;
        int kept = 0;
        _fresh.Clear();
        // Components destroyed this frame stay registered until the frame ends; only then must
        // every candidate be asked.
        bool destroyedPending = World.HasPendingComponentDestroys;
        if (trigger.Shape.IsFinite && trigger.Owner.IsAlive && !trigger.Destroyed)
        {
            int visit = ++_stamp;
            ref readonly var ts = ref trigger.Shape;
            if (trigger.Mode == Collider.HashMode.Large)
            {
                var all = _colliders;
                for (int i = 0; i < all.Count; i++)
                {
                    var c = all[i];
                    if (SlotOverlaps(c.Slot, ts.Min, ts.Max) && !c.isTrigger && !c.Destroyed && ShapeMath.Overlaps(ts, c.Shape))
                        Consider(trigger, c.Slot, was, now, ref kept);
                }
            }
            else
            {
                var large = _large;
                for (int i = 0; i < large.Count; i++)
                {
                    var c = large[i];
                    if (c.isTrigger || !c.Shape.AabbOverlaps(ts.Min, ts.Max)) continue;
                    _slotStamp[c.Slot] = visit;
                    if (!c.Destroyed && ShapeMath.Overlaps(ts, c.Shape)) Consider(trigger, c.Slot, was, now, ref kept);
                }
                if (_gridReady) ScanGrid(trigger, ts, was, now, destroyedPending, ref kept);
                else ScanCells(trigger, ts, visit, was, now, destroyedPending, ref kept);
            }
        }

        var fresh = _fresh;
        for (int i = 0; i < fresh.Count; i++)
        {
            var c = fresh[i];
            (c.InsideOf ??= new List<Collider>()).Add(trigger);
            _events.Add(new TriggerEvent(trigger, c, true));
        }
        if (kept != old.Count)
        {
            // Whoever was not seen again has left; the rest keep their order.
            int w = 0;
            for (int r = 0; r < old.Count; r++)
            {
                int slot = oldSlots[r];
                var c = old[r];
                if (mark[slot] == now)
                {
                    old[w] = c;
                    oldSlots[w++] = slot;
                    continue;
                }
                c.InsideOf?.Remove(trigger);
                _events.Add(new TriggerEvent(trigger, c, false));
            }
            old.RemoveRange(w, old.Count - w);
            oldSlots.RemoveRange(w, oldSlots.Count - w);
        }
        if (fresh.Count > 0)
        {
            for (int i = 0; i < fresh.Count; i++)
            {
                old.Add(fresh[i]);
                oldSlots.Add(fresh[i].Slot);
            }
            fresh.Clear();
        }
    }

    /// <summary>The solid colliders of the sorted grid's rows under a trigger, tested against its shape as they are met.</summary>
    private void ScanGrid(Collider trigger, in WorldShape ts, int was, int now, bool destroyedPending, ref int kept)
    {
        var g = _solids;
        var min = ts.Min; var max = ts.Max;
        var wide = g.Wide;
        for (int i = 0; i < wide.Count; i++)
        {
            int slot = wide[i];
            if (!SlotOverlaps(slot, min, max)) continue;
            var c = _bySlot[slot]!;
            if (!c.Destroyed && ShapeMath.Overlaps(ts, c.Shape)) Consider(trigger, slot, was, now, ref kept);
        }
        if (!g.Rows(min, max, out int x0, out int x1, out int z0, out int z1)) return;
        // A sphere trigger (the usual detector) against a capsule or sphere needs the distance of
        // one point to a segment: the same arithmetic as ShapeMath.Overlaps, without the general case.
        bool sphere = ts.Kind == ShapeKind.Capsule && ts.A == ts.B;
        bool capsule = ts.Kind == ShapeKind.Capsule;
        var ta = ts.A; var tb = ts.B; float tr = ts.Radius;
        var minX = g.MinX; var maxX = g.MaxX; var minY = g.MinY; var maxY = g.MaxY; var minZ = g.MinZ; var maxZ = g.MaxZ;
        var ea = g.A; var eb = g.B; var er = g.R; var eCapsule = g.Capsule; var eSlot = g.Slot;
        var mark = _slotMark;
        for (int z = z0; z <= z1; z++)
        {
            int end = g.RowEnd(z, x1);
            for (int k = g.RowStart(z, x0); k < end; k++)
            {
                if (minX[k] > max.X || maxX[k] < min.X || minZ[k] > max.Z || maxZ[k] < min.Z || minY[k] > max.Y || maxY[k] < min.Y) continue;
                bool touches;
                if (eCapsule[k] && sphere)
                {
                    float rr = tr + er[k];
                    touches = ShapeMath.PointSegment(ta, ea[k], eb[k]) <= rr * rr;
                }
                else if (eCapsule[k] && capsule)
                {
                    float rr = tr + er[k];
                    touches = ShapeMath.SegmentSegment(ta, tb, ea[k], eb[k], out _, out _) <= rr * rr;
                }
                else touches = ShapeMath.Overlaps(ts, _bySlot[eSlot[k]]!.Shape);
                if (!touches) continue;
                int slot = eSlot[k];
                if (destroyedPending && _bySlot[slot]!.Destroyed) continue;
                ref int m = ref mark[slot];
                if (m == was)
                {
                    m = now;
                    kept++;
                }
                else if (m != now) Newcomer(trigger, slot, now);
            }
        }
    }

    /// <summary>The solid colliders in the cells under a trigger, tested against its shape as they are met.</summary>
    private void ScanCells(Collider trigger, in WorldShape ts, int visit, int was, int now, bool destroyedPending, ref int kept)
    {
        var hash = _hash;
        if (!hash.HasContent) return;
        var min = ts.Min; var max = ts.Max;
        int x0 = Math.Max(hash.Cell(min.X), hash.MinX), x1 = Math.Min(hash.Cell(max.X), hash.MaxX);
        int z0 = Math.Max(hash.Cell(min.Z), hash.MinZ), z1 = Math.Min(hash.Cell(max.Z), hash.MaxZ);
        if (x0 > x1 || z0 > z1) return;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > _colliders.Count * 4L)
        {
            // Scanning that many cells costs more than looking at everything once.
            var all = _colliders;
            for (int i = 0; i < all.Count; i++)
            {
                var c = all[i];
                if (c.Mode != Collider.HashMode.Grid || c.InTriggerHash || _slotStamp[c.Slot] == visit) continue;
                _slotStamp[c.Slot] = visit;
                if (SlotOverlaps(c.Slot, min, max) && !c.Destroyed && ShapeMath.Overlaps(ts, c.Shape))
                    Consider(trigger, c.Slot, was, now, ref kept);
            }
            return;
        }
        bool capsule = ts.Kind == ShapeKind.Capsule;
        var ta = ts.A; var tb = ts.B; float tr = ts.Radius;
        var stamps = _slotStamp;
        var slotMin = _slotMin; var slotMax = _slotMax;
        var slotA = _slotA; var slotB = _slotB; var slotR = _slotR; var slotCapsule = _slotCapsule;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                ref var b = ref hash.At(x, z);
                var items = b.Items;
                for (int i = 0; i < b.Count; i++)
                {
                    int slot = items[i];
                    if (stamps[slot] == visit) continue;
                    stamps[slot] = visit;
                    var lo = slotMin[slot]; var hi = slotMax[slot];
                    if (lo.X > max.X || hi.X < min.X || lo.Z > max.Z || hi.Z < min.Z || lo.Y > max.Y || hi.Y < min.Y) continue;
                    bool touches;
                    if (capsule && slotCapsule[slot])
                    {
                        // The capsule test of ShapeMath.Overlaps, on the slot's copy of the shape.
                        float rr = tr + slotR[slot];
                        touches = ShapeMath.SegmentSegment(ta, tb, slotA[slot], slotB[slot], out _, out _) <= rr * rr;
                    }
                    else touches = ShapeMath.Overlaps(ts, _bySlot[slot]!.Shape);
                    if (!touches || (destroyedPending && _bySlot[slot]!.Destroyed)) continue;
                    Consider(trigger, slot, was, now, ref kept);
                }
            }
    }

    /// <summary>A solid collider whose shape touches the trigger: still inside, or a newcomer once it passes the slower checks.</summary>
    private void Consider(Collider trigger, int slot, int was, int now, ref int kept)
    {
        ref int m = ref _slotMark[slot];
        if (m == was)
        {
            m = now;
            kept++;
            return;
        }
        if (m != now) Newcomer(trigger, slot, now);
    }

    private void Newcomer(Collider trigger, int slot, int now)
    {
        // A destroyed one already inside leaves when it is torn down at the end of the frame.
        var c = _bySlot[slot]!;
        if (!c.Owner.IsAlive || c.Tf.IsChildOf(trigger.Tf) || trigger.Tf.IsChildOf(c.Tf)) return;
        _slotMark[slot] = now;
        _fresh.Add(c);
    }

    private void Dispatch()
    {
        // Callbacks may switch colliders off; the leaves that causes are appended and told in this same pass.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Notify(e.Trigger, e.Other, e.Enter);
            Notify(e.Other, e.Trigger, e.Enter);
        }
        _events.Clear();
    }

    private void Notify(Collider self, Collider other, bool enter)
    {
        var obj = self.Owner;
        if (obj == null || !obj.IsAlive) return;
        var buffer = _notifyBuffer;
        int start = buffer.Count;
        buffer.AddRange(obj.Components);
        for (int i = start; i < buffer.Count; i++)
        {
            if (buffer[i] is not Behaviour b || !b.IsAlive) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                Log.Error($"{b.GetType().Name} on {obj.Name}: {ex}");
            }
        }
        buffer.RemoveRange(start, buffer.Count - start);
    }
}
