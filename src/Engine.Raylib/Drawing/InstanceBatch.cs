namespace Engine.Raylib.Drawing;

/// <summary>
/// The instances of one pass, sorted into groups that each take one draw call. Opaque
/// instances group by mesh, texture and winding wherever they come; transparent and overlay
/// instances keep the order they are added in, and only neighbours that share a group merge, so
/// blending comes out as with one call a renderer. The arrays are kept from pass to pass; a
/// steady scene allocates nothing.
/// </summary>
internal sealed class InstanceBatch
{
    private readonly record struct GroupKey(Engine.Rendering.Mesh Mesh, Engine.Rendering.Texture2D? Texture, bool Mirrored);

    private readonly Dictionary<GroupKey, int> _opaqueIndex = new();
    // Opaque instances wait here with their group until Finish sorts them into place.
    private InstanceData[] _opaque = new InstanceData[1024];
    private int[] _opaqueGroup = new int[1024];
    private int _opaqueCount;
    private int[] _groupFill = new int[64];
    private int[] _order = new int[64];
    private DrawGroup[] _sortedGroups = new DrawGroup[64];

    private InstanceData[] _instances = new InstanceData[1024];
    private DrawGroup[] _groups = new DrawGroup[64];
    private int _opaqueGroups;
    private int _instanceCount;
    private int _groupCount;
    private bool _finished;

    /// <summary>The instances, group after group, once <see cref="Finish"/> ran.</summary>
    public ReadOnlySpan<InstanceData> Instances => _instances.AsSpan(0, _instanceCount);
    public ReadOnlySpan<DrawGroup> Groups => _groups.AsSpan(0, _groupCount);
    public int InstanceCount => _instanceCount + _opaqueCount;

    public void Clear()
    {
        _opaqueIndex.Clear();
        _opaqueCount = 0;
        _opaqueGroups = 0;
        _instanceCount = 0;
        _groupCount = 0;
        _finished = false;
    }

    /// <summary>A solid instance; it joins the group of its mesh, texture and winding.</summary>
    public void AddOpaque(Engine.Rendering.Mesh mesh, Engine.Rendering.Texture2D? texture, bool mirrored, in InstanceData data)
    {
        if (_finished) throw new InvalidOperationException("Opaque instances come before the ordered ones");
        var key = new GroupKey(mesh, texture, mirrored);
        if (!_opaqueIndex.TryGetValue(key, out int group))
        {
            group = _opaqueGroups++;
            _opaqueIndex.Add(key, group);
            EnsureGroups(group + 1);
            _groups[group] = new DrawGroup { Mesh = mesh, Texture = texture, Mirrored = mirrored, Phase = DrawPhase.Opaque };
            _groupCount = _opaqueGroups;
        }
        if (_opaqueCount == _opaque.Length)
        {
            Array.Resize(ref _opaque, _opaque.Length * 2);
            Array.Resize(ref _opaqueGroup, _opaqueGroup.Length * 2);
        }
        _opaque[_opaqueCount] = data;
        _opaqueGroup[_opaqueCount] = group;
        _opaqueCount++;
        _groups[group].Count++;
    }

    /// <summary>
    /// Puts the opaque instances in group order; after this only <see cref="AddInOrder"/> may follow.
    /// Counting sort: every group's range is known from its count, and instances land in the order they came.
    /// Groups of many copies come first and single large things such as the ground last, so the
    /// depth test spares the ground's pixels under the crowd.
    /// </summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        EnsureInstances(_opaqueCount);
        int n = _opaqueGroups;
        if (_groupFill.Length < n)
        {
            int size = Math.Max(n, _groupFill.Length * 2);
            _groupFill = new int[size];
            _order = new int[size];
            _sortedGroups = new DrawGroup[size];
        }
        // Insertion sort by falling count, stable; a pass has a few dozen groups.
        for (int g = 0; g < n; g++)
        {
            int at = g;
            while (at > 0 && _groups[_order[at - 1]].Count < _groups[g].Count)
            {
                _order[at] = _order[at - 1];
                at--;
            }
            _order[at] = g;
        }
        int start = 0;
        for (int k = 0; k < n; k++)
        {
            int g = _order[k];
            _groupFill[g] = start;
            _sortedGroups[k] = _groups[g];
            _sortedGroups[k].Start = start;
            start += _groups[g].Count;
        }
        Array.Copy(_sortedGroups, _groups, n);
        for (int i = 0; i < _opaqueCount; i++) _instances[_groupFill[_opaqueGroup[i]]++] = _opaque[i];
        _instanceCount = _opaqueCount;
        _opaqueCount = 0;
    }

    /// <summary>An instance drawn after everything added before it; it extends the last group when that one matches.</summary>
    public void AddInOrder(DrawPhase phase, Engine.Rendering.Mesh mesh, Engine.Rendering.Texture2D? texture, bool mirrored, in InstanceData data)
    {
        if (!_finished) Finish();
        EnsureInstances(_instanceCount + 1);
        _instances[_instanceCount] = data;
        if (_groupCount > _opaqueGroups)
        {
            ref var last = ref _groups[_groupCount - 1];
            if (last.Phase == phase && ReferenceEquals(last.Mesh, mesh) && ReferenceEquals(last.Texture, texture) && last.Mirrored == mirrored)
            {
                last.Count++;
                _instanceCount++;
                return;
            }
        }
        EnsureGroups(_groupCount + 1);
        _groups[_groupCount++] = new DrawGroup { Mesh = mesh, Texture = texture, Mirrored = mirrored, Phase = phase, Start = _instanceCount, Count = 1 };
        _instanceCount++;
    }

    private void EnsureGroups(int n)
    {
        if (n > _groups.Length) Array.Resize(ref _groups, Math.Max(n, _groups.Length * 2));
    }

    private void EnsureInstances(int n)
    {
        if (n > _instances.Length) Array.Resize(ref _instances, Math.Max(n, _instances.Length * 2));
    }
}
