using System.Numerics;

namespace Engine.Raylib.Drawing;

/// <summary>
/// The frame's renderers grouped by the root object they hang under. The parts on the root's
/// own layer (a unit's body, head, weapon and shield) make up its figure: a small figure is
/// culled by one box and picks one level of detail for all its parts, so a crowd costs a test a
/// figure, not a part, and the parts of one figure never show different levels. Other renderers
/// under the root (a marker on another layer, lines) are loose and go one by one, as do the parts
/// of a figure larger than <see cref="MaxHalfExtent"/> (a village under one root, a house) or of
/// one part alone. Renderers under different roots share no transform, so the frame's poses can
/// be worked out root by root on several threads. Arrays are kept from frame to frame; a steady
/// scene allocates nothing.
/// </summary>
internal sealed class FigureTable
{
    /// <summary>World half-extent past which parts under one root are no longer seen as one figure.</summary>
    public const float MaxHalfExtent = 3f;

    private readonly Dictionary<Transform, int> _byRoot = new(ReferenceEqualityComparer.Instance);
    private Figure[] _figures = new Figure[256];
    private int[] _next = new int[1024];
    private bool[] _member = new bool[1024];
    private int _count;

    public int Count => _count;
    public ref readonly Figure this[int figure] => ref _figures[figure];

    /// <summary>The entry after <paramref name="entry"/> under its root, -1 after the last.</summary>
    public int Next(int entry) => _next[entry];

    /// <summary>Whether the entry is a part of its root's figure rather than loose.</summary>
    public bool IsMember(int entry) => _member[entry];

    public void Clear()
    {
        _byRoot.Clear();
        _count = 0;
    }

    /// <summary>
    /// Puts entry <paramref name="entry"/> (entries come in rising order) under
    /// <paramref name="root"/>, whose layer is <paramref name="rootLayer"/>; a
    /// <paramref name="member"/> joins the root's figure, any other entry is loose.
    /// </summary>
    public void Add(int entry, Transform root, int rootLayer, bool member)
    {
        if (entry >= _next.Length)
        {
            int size = Math.Max(entry + 1, _next.Length * 2);
            Array.Resize(ref _next, size);
            Array.Resize(ref _member, size);
        }
        _next[entry] = -1;
        _member[entry] = member;
        if (_byRoot.TryGetValue(root, out int known))
        {
            ref var f = ref _figures[known];
            _next[f.Last] = entry;
            f.Last = entry;
            return;
        }
        if (_count == _figures.Length) Array.Resize(ref _figures, _figures.Length * 2);
        _byRoot.Add(root, _count);
        _figures[_count++] = new Figure { Layer = rootLayer, First = entry, Last = entry };
    }

    /// <summary>
    /// Works out the figure's box from its members' boxes, the lowest point of all its entries,
    /// and whether its members go together. Touches only this figure, so figures may be measured
    /// on several threads at once.
    /// </summary>
    public void Measure(int figure, ReadOnlySpan<SceneEntry> entries)
    {
        ref var f = ref _figures[figure];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float lowest = float.MaxValue;
        int members = 0;
        for (int i = f.First; i >= 0; i = _next[i])
        {
            ref readonly var e = ref entries[i];
            lowest = MathF.Min(lowest, e.Center.Y - e.Extents.Y);
            if (!_member[i]) continue;
            members++;
            min = Vector3.Min(min, e.Center - e.Extents);
            max = Vector3.Max(max, e.Center + e.Extents);
        }
        f.Members = members;
        f.Lowest = lowest;
        if (members == 0)
        {
            f.Center = f.Extents = default;
            f.Grouped = false;
            return;
        }
        f.Center = (min + max) * 0.5f;
        f.Extents = (max - min) * 0.5f;
        f.Grouped = members > 1 && DetailPicker.LargestHalfExtent(f.Extents) <= MaxHalfExtent;
    }
}
