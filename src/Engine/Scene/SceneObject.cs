namespace Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform, components and
/// children. Create one with <see cref="World.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private string _tag = "Untagged";

    internal SceneObject(World world, string name, Transform? parent)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        _activeInHierarchy = parent == null || parent.SceneObject._activeInHierarchy;
        if (parent != null) Transform.AttachToNewParent(parent);
        else world.AddRoot(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            _tag = value;
            // Each component keeps a copy, so that comparing a component's tag reads only the component.
            foreach (var c in _components) c.ObjectTag = value;
        }
    }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>0..31; see <see cref="Layers"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0..31");
            _layer = value;
        }
    }

    /// <summary>Sets the layer of this object and all its descendants.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in Transform.Children) c.SceneObject.SetLayerRecursively(layer);
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && IsAlive;

    /// <summary>False from the moment <see cref="World.Destroy(SceneObject)"/> is called.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Listed among the world's roots.</summary>
    internal bool InRoots { get; set; }

    /// <summary>True when the object lives in the persistent root that survives scene loads.</summary>
    public bool Persistent { get; internal set; }

    public bool CompareTag(string tag) => _tag == tag;

    /// <summary>Raised when <see cref="SetActive"/> changes <see cref="ActiveSelf"/>, before the subtree's moments run.</summary>
    public event Action<SceneObject>? ActiveSelfChanged;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive) return;
        _activeSelf = value;
        ActiveSelfChanged?.Invoke(this);
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy;
        UpdateHierarchyActive(parentActive && value);
    }

    internal bool ActiveInHierarchyRaw => _activeInHierarchy;

    internal void OnParentChanged(bool wasActive)
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy;
        bool now = parentActive && _activeSelf;
        if (now != wasActive) UpdateHierarchyActive(now);
        else _activeInHierarchy = now;
    }

    private void UpdateHierarchyActive(bool now)
    {
        if (_activeInHierarchy == now)
        {
            return;
        }
        _activeInHierarchy = now;
        // The callbacks may add or remove components and children, so each pass walks a
        // snapshot. Snapshots stack up in one of the world's lists (a callback that switches
        // another object appends above this one's and takes it off again before returning), so
        // switching pooled shots and effects on and off allocates nothing.
        var components = World.ActivationComponents;
        var children = World.ActivationChildren;
        int componentBase = components.Count;
        int componentCount = _components.Count;
        components.AddRange(_components);
        int childBase = children.Count;
        var childList = Transform.ChildList;
        int childCount = 0;
        for (int i = 0; i < childList.Count; i++)
        {
            // Inactive children stay as they are either way.
            if (!childList[i].SceneObject._activeSelf) continue;
            children.Add(childList[i]);
            childCount++;
        }
        try
        {
            if (now)
            {
                // Parents activate before children, so a child's OnEnable sees its parent ready.
                for (int i = 0; i < componentCount; i++) World.Lifecycle.OnObjectActivated(components[componentBase + i]);
                for (int i = 0; i < childCount; i++)
                {
                    var child = children[childBase + i].SceneObject;
                    if (child._activeSelf) child.UpdateHierarchyActive(true);
                }
            }
            else
            {
                for (int i = 0; i < childCount; i++)
                {
                    var child = children[childBase + i].SceneObject;
                    if (child._activeSelf) child.UpdateHierarchyActive(false);
                }
                for (int i = 0; i < componentCount; i++) World.Lifecycle.OnObjectDeactivated(components[componentBase + i]);
            }
        }
        finally
        {
            components.RemoveRange(componentBase, components.Count - componentBase);
            children.RemoveRange(childBase, children.Count - childBase);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component built elsewhere; runs Awake and OnEnable when the object is active.</summary>
    public Component AddComponent(Component component)
    {
        if (!IsAlive) throw new InvalidOperationException("Cannot add a component to a destroyed object");
        component.Attach(this);
        _components.Add(component);
        World.Lifecycle.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.Destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components) if (c is T t && !c.Destroyed) list.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Marks this object and its subtree as gone; the world calls the destruction moments at the end of the frame.</summary>
    internal void MarkDestroyed()
    {
        if (!IsAlive) return;
        foreach (var child in Transform.Children) child.SceneObject.MarkDestroyed();
        IsAlive = false;
        World.NoteDestruction();
        // The moment walks stop calling its behaviours from now on.
        foreach (var c in _components)
            if (c is Behaviour b && b.IsActiveAndEnabledInternal) World.Lifecycle.RefreshRunnable(b);
    }

    public override string ToString() => $"SceneObject({Name})";
}
