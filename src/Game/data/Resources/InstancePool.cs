using Engine;

namespace Game.Data.Resources;

/// <summary>
/// The objects created from one template, in creation order, and a queue of the free ones: an
/// object joins the queue when it is switched off and leaves it once it is found busy or gone,
/// so taking the first free object costs no walk past the busy ones.
/// </summary>
internal sealed class InstancePool
{
    private readonly List<SceneObject> _objects = new();
    private readonly HashSet<SceneObject> _members = new(ReferenceEqualityComparer.Instance);
    // A min-heap of creation indices, so that the free object made first is handed out first.
    private readonly List<int> _free = new();
    private readonly List<bool> _queued = new();

    /// <summary>Adds a new object of the template; it is watched from now on.</summary>
    public void Add(SceneObject o)
    {
        int index = _objects.Count;
        _objects.Add(o);
        _members.Add(o);
        _queued.Add(false);
        // Every object may be free at once: the queue has their room as they are made, not when they all come back.
        _free.EnsureCapacity(_objects.Count);
        o.ActiveSelfChanged += changed => { if (!changed.ActiveSelf) Release(index); };
        if (!o.ActiveSelf) Release(index);
    }

    /// <summary>The free (inactive) object created first, or none. It stays free until its caller activates it.</summary>
    public SceneObject? FirstFree()
    {
        while (_free.Count > 0)
        {
            int index = _free[0];
            var candidate = _objects[index];
            if (candidate.IsAlive && !candidate.ActiveSelf) return candidate;
            // Busy again, or destroyed outside the pool; it is queued again when it is switched off.
            Pop();
            _queued[index] = false;
        }
        return null;
    }

    public bool Contains(SceneObject o) => _members.Contains(o);

    /// <summary>The live objects in creation order; for tests and diagnostics.</summary>
    public IReadOnlyList<SceneObject> Live() => _objects.Where(o => o.IsAlive).ToArray();

    private void Release(int index)
    {
        if (_queued[index] || !_objects[index].IsAlive) return;
        _queued[index] = true;
        _free.Add(index);
        int i = _free.Count - 1;
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (_free[parent] <= _free[i]) break;
            (_free[parent], _free[i]) = (_free[i], _free[parent]);
            i = parent;
        }
    }

    private void Pop()
    {
        int last = _free.Count - 1;
        _free[0] = _free[last];
        _free.RemoveAt(last);
        int i = 0;
        int count = _free.Count;
        while (true)
        {
            int left = 2 * i + 1;
            if (left >= count) break;
            int smallest = left + 1 < count && _free[left + 1] < _free[left] ? left + 1 : left;
            if (_free[i] <= _free[smallest]) break;
            (_free[i], _free[smallest]) = (_free[smallest], _free[i]);
            i = smallest;
        }
    }
}
