using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// derived and cached; a cache is checked against the versions of the chain of parents when it
/// is read, so a change costs the same however many descendants the transform has.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    // Moves on at every local change; a transform's Version is the sum along its chain of parents,
    // which moves on whenever any of them changes.
    private int _ownVersion;
    private int _cachedVersion;
    // Moves on at every change of parent, summed along the chain like the version.
    private int _ownHierarchyVersion;
    private bool _cached;
    private IPositionListener? _positionListener;

    /// <summary>
    /// Told of every change of this transform's local position or parent, for a copy of a root's
    /// position kept where a hot loop reads it. Set once: a second listener would leave the first
    /// with a stale copy, so it is refused. Setting it tells it at once.
    /// </summary>
    public IPositionListener? PositionListener
    {
        get => _positionListener;
        set
        {
            if (ReferenceEquals(value, _positionListener)) return;
            if (_positionListener != null) throw new InvalidOperationException("This transform already reports its moves to another listener");
            _positionListener = value;
            value?.PositionChanged(this);
        }
    }

    /// <summary>Moves on whenever the world pose may have changed; lets caches notice moves.</summary>
    public int Version
    {
        get
        {
            int v = _ownVersion;
            for (var p = _parent; p != null; p = p._parent) v += p._ownVersion;
            return v;
        }
    }

    internal Transform(SceneObject owner) { SceneObject = owner; }

    /// <summary>Moves on whenever this transform or one of its ancestors changes parent.</summary>
    internal int HierarchyVersion
    {
        get
        {
            int v = _ownHierarchyVersion;
            for (var p = _parent; p != null; p = p._parent) v += p._ownHierarchyVersion;
            return v;
        }
    }

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public string Name => SceneObject.Name;

    public Transform Root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    // Writing the value a transform already has changes nothing, so it leaves the cached
    // matrices (its own and its children's) valid: units face and scale their parts every frame.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (value == _localPosition) return;
            _localPosition = value;
            Invalidate();
            _positionListener?.PositionChanged(this);
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == _localRotation) return;
            _localRotation = q;
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale) return;
            _localScale = value;
            Invalidate();
        }
    }

    public Vector3 LocalEulerAngles { get => Mathf.ToEuler(_localRotation); set => LocalRotation = Mathf.Euler(value); }
    public Vector3 EulerAngles { get => Mathf.ToEuler(Rotation); set => Rotation = Mathf.Euler(value); }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 WorldToLocalMatrix
    {
        get { Matrix4x4.Invert(LocalToWorldMatrix, out var inv); return inv; }
    }

    public Vector3 Position
    {
        // A root's world position is its local one: reading it needs no matrix.
        get
        {
            if (_parent == null) return _localPosition;
            Refresh();
            return _localToWorld.Translation;
        }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // A root's world rotation is its local one: no need to rebuild its matrix (a unit that
        // moves and then turns would build it twice in a step).
        get
        {
            if (_parent == null) return _localRotation;
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Mathf.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>Turns +z toward <paramref name="target"/>, keeping world up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = Mathf.LookRotation(dir, up);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by Euler angles in degrees, about local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Mathf.Euler(eulerDegrees);
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));
    /// <summary>Rotates about a world axis through the object.</summary>
    public void RotateAroundWorld(Vector3 axis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad) * Rotation;

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be parented to its own descendant");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        int oldVersion = Version, oldHierarchy = HierarchyVersion;
        bool wasActive = SceneObject.ActiveInHierarchyRaw;
        if (_parent == null) SceneObject.World.RemoveRoot(SceneObject);
        _parent?._children.Remove(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else SceneObject.World.AddRoot(SceneObject);
        Reparented(oldVersion, oldHierarchy);
        if (worldPositionStays)
        {
            _localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            _localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Invalidate();
        _positionListener?.PositionChanged(this);
        SceneObject.OnParentChanged(wasActive);
    }

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    internal void AttachToNewParent(Transform parent)
    {
        int oldVersion = Version, oldHierarchy = HierarchyVersion;
        _parent = parent;
        parent._children.Add(this);
        Reparented(oldVersion, oldHierarchy);
        _positionListener?.PositionChanged(this);
    }

    /// <summary>Keeps the version of this subtree moving forward across a change of parents.</summary>
    private void Reparented(int oldVersion, int oldHierarchy)
    {
        _ownVersion = unchecked(oldVersion + 1 - (_parent?.Version ?? 0));
        _ownHierarchyVersion = unchecked(oldHierarchy + 1 - (_parent?.HierarchyVersion ?? 0));
        _cached = false;
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.World.RootIndexOf(SceneObject);
    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }
    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    private void Invalidate()
    {
        _ownVersion = unchecked(_ownVersion + 1);
        _cached = false;
    }

    private void Refresh()
    {
        int version = Version;
        if (_cached && version == _cachedVersion) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _cachedVersion = version;
        _cached = true;
    }

    public override string ToString() => $"Transform({Name})";
}
