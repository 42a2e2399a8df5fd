using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A shape on its object's layer that rays, sweeps, overlaps and trigger volumes see while the
/// collider is enabled and its object active. The shape follows the object's world pose; the
/// physics world refreshes it when the transform has moved.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private PhysicsWorld? _physics;
    private int _expectedOverlaps;

    // Registration and broad-phase state, owned by PhysicsWorld.
    internal bool Registered;
    internal int Index = -1;
    internal int Slot = -1;
    internal int TriggerIndex = -1;
    internal WorldShape Shape;
    internal Transform Tf = null!;
    internal SceneObject Owner = null!;
    internal int SyncedVersion = int.MinValue;
    internal int ShapeVersion;
    internal int SyncedShapeVersion = -1;
    internal HashMode Mode;
    /// <summary>Which hash holds it (triggers live apart: they never look at each other).</summary>
    internal bool InTriggerHash;
    internal int CellX0, CellZ0, CellX1, CellZ1;
    /// <summary>For a trigger: the colliders inside it.</summary>
    internal List<Collider>? Contacts;
    /// <summary>For a trigger: the slots of <see cref="Contacts"/>, in the same order.</summary>
    internal List<int>? ContactSlots;
    /// <summary>The triggers this collider is inside.</summary>
    internal List<Collider>? InsideOf;
    /// <summary>For a trigger: the solids near enough to enter it before its list is rebuilt.</summary>
    internal TriggerEntry[]? Entries;
    internal int EntryCount;
    /// <summary>For a trigger: no entry is due before this clock reading.</summary>
    internal double NextDue = double.NegativeInfinity;
    /// <summary>
    /// For a trigger: a bit for every slot its entries may name (the slot modulo
    /// <see cref="EntrySlotBits"/>), cleared only when the list is built again; a clear bit means
    /// no entry names the slot.
    /// </summary>
    internal ulong[]? EntrySlots;
    internal const int EntrySlotBits = 1024;
    /// <summary>For a trigger: the trigger clock's reading at which <see cref="Entries"/> is built again.</summary>
    internal double ExpiresAt;
    internal bool NeedsRebuild = true;
    /// <summary>The behaviours of the object that hear enters and leaves, read when its component list last changed.</summary>
    internal Behaviour[]? Listeners;
    internal int ListenedCount;
    internal Component? ListenedLast;

    internal enum HashMode : byte { None, Grid, Large }

    /// <summary>A trigger reports what enters and leaves it and is not seen by rays unless asked.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Registered) _physics!.Reregister(this);
        }
    }

    /// <summary>
    /// About how many colliders this one overlaps at once at most: for a trigger, how many it
    /// holds; for a solid, how many triggers it is inside. Room only: the lists the physics keeps
    /// for it start that large, so that a gathering crowd does not grow them step by step. They
    /// still grow past it, and nothing else depends on it.
    /// </summary>
    public int ExpectedOverlaps
    {
        get => _expectedOverlaps;
        set
        {
            _expectedOverlaps = Math.Max(0, value);
            Contacts?.EnsureCapacity(_expectedOverlaps);
            ContactSlots?.EnsureCapacity(_expectedOverlaps);
            InsideOf?.EnsureCapacity(_expectedOverlaps);
        }
    }

    /// <summary>World-space bounding box of the shape at the object's current pose.</summary>
    public Bounds bounds
    {
        get
        {
            ComputeShape(out var s);
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>This collider alone: where the ray first enters it within maxDistance.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !Mathf.IsFinite(ray.Origin) || !(maxDistance > 0)) return false;
        ComputeShape(out var s);
        if (!s.IsFinite || !ShapeMath.Ray(s, ray.Origin, ray.Direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(ray.GetPoint(t), n, t, this);
        return true;
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        ComputeShape(out var s);
        return s.Kind == ShapeKind.Box
            ? ShapeMath.ClosestOnBox(s, position)
            : ClosestOnCapsule(s, position);
    }

    private static Vector3 ClosestOnCapsule(in WorldShape s, Vector3 p)
    {
        var c = ShapeMath.ClosestOnSegment(p, s.A, s.B);
        var d = p - c;
        float len = d.Length();
        return len <= s.Radius ? p : c + d * (s.Radius / len);
    }

    internal abstract void ComputeShape(out WorldShape shape);

    /// <summary>Subclasses call this when a shape setting changes.</summary>
    protected void OnShapeChanged()
    {
        ShapeVersion++;
        if (Registered) _physics!.Refresh(this);
        _shapeListener?.ShapeChanged(this);
    }

    private IShapeListener? _shapeListener;

    /// <summary>
    /// Told of every change of this collider's shape settings, for a copy kept where a hot loop
    /// reads it. Set once: a second listener would leave the first with a stale copy, so it is
    /// refused. Setting it tells it at once.
    /// </summary>
    public IShapeListener? ShapeListener
    {
        get => _shapeListener;
        set
        {
            if (ReferenceEquals(value, _shapeListener)) return;
            if (_shapeListener != null) throw new InvalidOperationException("This collider already reports its shape to another listener");
            _shapeListener = value;
            value?.ShapeChanged(this);
        }
    }

    protected internal sealed override void OnEnable()
    {
        _physics = World.Physics;
        _physics.Register(this);
    }

    protected internal sealed override void OnDisable() => _physics?.Unregister(this);

    /// <summary>
    /// The world matrix split into its axes (scaled) and origin; one read of the transform serves
    /// centre, orientation and scale, which is cheaper than asking for each.
    /// </summary>
    internal static void WorldAxes(Transform t, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 origin)
    {
        var m = t.LocalToWorldMatrix;
        x = new Vector3(m.M11, m.M12, m.M13);
        y = new Vector3(m.M21, m.M22, m.M23);
        z = new Vector3(m.M31, m.M32, m.M33);
        origin = m.Translation;
    }

    internal static Vector3 ToWorld(Vector3 local, Vector3 x, Vector3 y, Vector3 z, Vector3 origin) =>
        origin + x * local.X + y * local.Y + z * local.Z;
}
