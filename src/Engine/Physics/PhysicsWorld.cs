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
public sealed partial class PhysicsWorld : WorldSystem
{
    public const int AllLayers = -1;

    // Colliders whose bounds cover more cells than this are tested by every query instead.
    private const int LargeCellLimit = 256;

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _large = new();
    private readonly SpatialHash _hash = new(4f);
    private readonly SpatialHash _triggerHash = new(4f);
    private readonly List<Collider> _scratch = new();
    private readonly List<Collider> _fresh = new();
    private readonly List<RaycastHit> _hitScratch = new();
    private int _stamp;

    // Bounds and query stamps by slot, kept apart from the colliders so the broad phase reads
    // contiguous memory and touches a collider only when its bounds pass.
    private Collider?[] _bySlot = new Collider?[64];
    private Vector3[] _slotMin = new Vector3[64];
    private Vector3[] _slotMax = new Vector3[64];
    private int[] _slotStamp = new int[64];
    // A copy of capsule and sphere shapes by slot for the trigger step, and the trigger step's marks.
    private SlotCapsule[] _slotShape = new SlotCapsule[64];
    private int[] _slotMark = new int[64];
    /// <summary>The slot's shape copy has been written since the collider was registered.</summary>
    private bool[] _slotKnown = new bool[64];
    // The transform by slot and its version when last read: the pass over every collider at each
    // step reads these arrays and the transforms, not the colliders.
    private Transform?[] _slotTf = new Transform?[64];
    private int[] _slotSynced = new int[64];
    /// <summary>The transform's hierarchy version when last read: a change of parents may change what a trigger refuses.</summary>
    private int[] _slotHierarchy = new int[64];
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
            if (_triggerWake.Length < _triggers.Count) Array.Resize(ref _triggerWake, _triggerWake.Length * 2);
            _triggerWake[c.TriggerIndex] = double.NegativeInfinity;
            c.Contacts ??= new List<Collider>(c.ExpectedOverlaps);
            c.ContactSlots ??= new List<int>(c.ExpectedOverlaps);
            c.EntrySlots ??= new ulong[Collider.EntrySlotBits / 64];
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
            _triggerWake[c.TriggerIndex] = _triggerWake[_triggers.Count - 1];
            SwapRemove(_triggers, c, c.TriggerIndex, static (x, i) => x.TriggerIndex = i);
            c.TriggerIndex = -1;
        }
        c.Registered = false;
        c.SyncedVersion = int.MinValue;
        int slot = c.Slot;
        LeaveFamily(slot);
        _bySlot[c.Slot] = null;
        _slotTf[c.Slot] = null;
        // Entries that name the slot from now on belong to nobody.
        _slotGen[c.Slot]++;
        _freeSlots.Push(c.Slot);
        c.EntryCount = 0;
        c.NeedsRebuild = true;
        c.Slot = -1;
        if (c.Contacts != null)
        {
            foreach (var o in c.Contacts)
            {
                RemoveFirst(o.InsideOf, c);
                _events.Add(new TriggerEvent(c, o, false));
            }
            c.Contacts.Clear();
            c.ContactSlots?.Clear();
        }
        if (c.InsideOf != null)
        {
            foreach (var t in c.InsideOf)
            {
                RemoveContact(t, c, slot);
                _events.Add(new TriggerEvent(t, c, false));
            }
            c.InsideOf.Clear();
        }
    }

    /// <summary>Takes the collider (registered in <paramref name="slot"/> until now) out of the trigger's contacts.</summary>
    private static void RemoveContact(Collider trigger, Collider c, int slot)
    {
        var contacts = trigger.Contacts;
        if (contacts == null) return;
        // No two registered colliders share a slot, so the slot finds the contact; a search of
        // numbers is quicker than one of references.
        int i = trigger.ContactSlots!.IndexOf(slot);
        if (i < 0 || !ReferenceEquals(contacts[i], c)) i = IndexOf(contacts, c);
        if (i < 0) return;
        contacts.RemoveAt(i);
        trigger.ContactSlots.RemoveAt(i);
    }

    /// <summary>The first place of <paramref name="item"/> in the list, by reference (a list's own search asks Equals of every element).</summary>
    private static int IndexOf(List<Collider> list, Collider item)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], item)) return i;
        return -1;
    }

    private static void RemoveFirst(List<Collider>? list, Collider item)
    {
        if (list == null) return;
        int i = IndexOf(list, item);
        if (i >= 0) list.RemoveAt(i);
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
            Array.Resize(ref _slotShape, size);
            Array.Resize(ref _slotMark, size);
            Array.Resize(ref _slotKnown, size);
            Array.Resize(ref _slotTf, size);
            Array.Resize(ref _slotSynced, size);
            Array.Resize(ref _slotHierarchy, size);
            Array.Resize(ref _slotMoved, size);
            Array.Resize(ref _slotOdometer, size);
            Array.Resize(ref _slotGen, size);
            Array.Resize(ref _slotJumped, size);
            Array.Resize(ref _slotFamily, size);
            Array.Resize(ref _slotFamilyIndex, size);
            Array.Resize(ref _slotFamilyHierarchy, size);
            Array.Resize(ref _measured, size);
        }
        _bySlot[slot] = c;
        _slotKnown[slot] = false;
        _slotTf[slot] = c.Tf;
        _slotMoved[slot] = 0;
        _slotJumped[slot] = false;
        _slotGen[slot]++;
        _slotStamp[slot] = 0;
        _slotMark[slot] = 0;
        _slotShape[slot].IsCapsule = false;
        _slotFamily[slot] = -1;
        JoinFamily(slot);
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
        Measure(c, out var pose);
        Place(c.Slot, ref pose);
    }

    /// <summary>
    /// The first half of <see cref="Refresh"/>: reads the pose and computes the shape and its cells,
    /// writing nothing but the collider's own shape and read versions (the slot's copy of the version
    /// is written as the pose is placed). Moved colliders of different families may be measured
    /// side by side.
    /// </summary>
    private void Measure(Collider c, out MeasuredPose pose)
    {
        c.SyncedVersion = c.Tf.Version;
        c.SyncedShapeVersion = c.ShapeVersion;
        c.ComputeShape(out c.Shape);
        ref readonly var shape = ref c.Shape;
        pose = default;
        pose.Version = c.SyncedVersion;
        // Bounds that are not numbers never pass a bounds test.
        pose.Min = shape.IsFinite ? shape.Min : new Vector3(float.PositiveInfinity);
        pose.Max = shape.IsFinite ? shape.Max : new Vector3(float.NegativeInfinity);
        pose.Capsule = shape.Kind == ShapeKind.Capsule;
        pose.A = shape.A;
        pose.B = shape.B;
        pose.Radius = shape.Radius;
        pose.Hierarchy = c.Tf.HierarchyVersion;
        pose.Trigger = c.isTrigger;
        var mode = Collider.HashMode.None;
        int x0 = 0, z0 = 0, x1 = -1, z1 = -1;
        if (shape.IsFinite)
        {
            x0 = _hash.Cell(shape.Min.X); z0 = _hash.Cell(shape.Min.Z);
            x1 = _hash.Cell(shape.Max.X); z1 = _hash.Cell(shape.Max.Z);
            long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
            mode = cells > LargeCellLimit ? Collider.HashMode.Large : Collider.HashMode.Grid;
        }
        pose.Mode = mode;
        pose.X0 = x0; pose.Z0 = z0; pose.X1 = x1; pose.Z1 = z1;
        pose.CellsChanged = !(mode == c.Mode && (mode != Collider.HashMode.Grid || (x0 == c.CellX0 && z0 == c.CellZ0 && x1 == c.CellX1 && z1 == c.CellZ1)));
    }

    /// <summary>The second half of <see cref="Refresh"/>: the slot's copy of the shape, the move it made, its cells in the hash.</summary>
    private void Place(int slot, ref MeasuredPose pose)
    {
        WriteSlot(slot, ref pose);
        PlaceWritten(slot, in pose);
    }

    /// <summary>
    /// Writes the pose into the slot's arrays and works out what the move means, keeping what the
    /// slot held; touches nothing but the slot's own entries, so slots may be written side by side.
    /// </summary>
    private void WriteSlot(int slot, ref MeasuredPose pose)
    {
        ref var before = ref pose.Before;
        before.Min = _slotMin[slot];
        before.Max = _slotMax[slot];
        before.Shape = _slotShape[slot];
        before.Known = _slotKnown[slot];
        before.Hierarchy = _slotHierarchy[slot];
        _slotMin[slot] = pose.Min;
        _slotMax[slot] = pose.Max;
        _slotShape[slot] = new SlotCapsule(pose.A, pose.B, pose.Radius, pose.Capsule);
        _slotKnown[slot] = true;
        _slotHierarchy[slot] = pose.Hierarchy;
        pose.Move = ClassifyMove(in before, in _slotShape[slot], pose.Hierarchy != before.Hierarchy, out pose.Distance);
    }

    /// <summary>Puts back what <see cref="WriteSlot"/> overwrote.</summary>
    private void RestoreSlot(int slot, in SlotBefore before)
    {
        _slotMin[slot] = before.Min;
        _slotMax[slot] = before.Max;
        _slotShape[slot] = before.Shape;
        _slotKnown[slot] = before.Known;
        _slotHierarchy[slot] = before.Hierarchy;
    }

    /// <summary>The rest of <see cref="Place"/>, once the slot holds the pose: the move's bookkeeping and the cells in the hash.</summary>
    private void PlaceWritten(int slot, in MeasuredPose pose)
    {
        _slotSynced[slot] = pose.Version;
        ApplyMove(slot, pose.Move, pose.Distance, in pose.Before);
        var mode = pose.Mode;
        if (mode == Collider.HashMode.Grid) (pose.Trigger ? _triggerHash : _hash).NoteHeight(pose.Min.Y, pose.Max.Y);
        if (pose.CellsChanged) PlaceCells(slot, in pose);
    }

    /// <summary>Moves the collider to the pose's cells; a hash grown by that reads everything again.</summary>
    private void PlaceCells(int slot, in MeasuredPose pose)
    {
        var mode = pose.Mode;
        var c = _bySlot[slot]!;
        Unhash(c);
        c.Mode = mode;
        c.CellX0 = pose.X0; c.CellZ0 = pose.Z0; c.CellX1 = pose.X1; c.CellZ1 = pose.Z1;
        c.InTriggerHash = c.isTrigger;
        if (mode == Collider.HashMode.Grid)
        {
            var hash = c.InTriggerHash ? _triggerHash : _hash;
            hash.Insert(c);
            if (hash.WantsGrow)
            {
                // Slots written ahead go back to what they held, so that reading everything again
                // finds each one where placing them one by one would have left it.
                if (_writtenAheadFrom >= 0) RestoreAhead();
                Rehash(_hash.CellSize, grow: true);
            }
        }
        else if (mode == Collider.HashMode.Large) _large.Add(c);
    }

    private void Unhash(Collider c)
    {
        if (c.Mode == Collider.HashMode.Grid) (c.InTriggerHash ? _triggerHash : _hash).Remove(c);
        else if (c.Mode == Collider.HashMode.Large) _large.Remove(c);
        c.Mode = Collider.HashMode.None;
    }

    private void Rehash(float cellSize, bool grow)
    {
        _rehashes++;
        _hash.Reset(cellSize, grow && _hash.WantsGrow);
        _triggerHash.Reset(cellSize, grow && _triggerHash.WantsGrow);
        _large.Clear();
        foreach (var c in _colliders)
        {
            c.Mode = Collider.HashMode.None;
            c.SyncedVersion = int.MinValue;
        }
        foreach (var c in _colliders) Refresh(c);
    }

    /// <summary>Reads the pose of every collider whose transform changed since it was last read.</summary>
    /// <remarks>A change of shape settings is read at once (<see cref="Collider.OnShapeChanged"/>).</remarks>
    public void SyncTransforms()
    {
        if (_workers.WorkerCount > 0 && _slotsUsed >= SlotsPerSyncChunk * 2) SyncInParallel();
        else SyncInOrder();
        _syncFrame = World.Time.frameCount;
        _syncFixedTime = World.Time.fixedTime;
        _syncInFixed = World.Time.InFixedStep;
    }

    private void SyncInOrder()
    {
        var tfs = _slotTf;
        var synced = _slotSynced;
        for (int slot = 0; slot < _slotsUsed; slot++)
        {
            var tf = tfs[slot];
            if (tf != null && tf.Version != synced[slot]) Refresh(_bySlot[slot]!);
        }
    }

    private void EnsureSynced()
    {
        var time = World.Time;
        if (_syncFrame != time.frameCount || _syncFixedTime != time.fixedTime || _syncInFixed != time.InFixedStep)
            SyncTransforms();
    }
}
