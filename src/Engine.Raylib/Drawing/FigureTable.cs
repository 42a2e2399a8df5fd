using System.Numerics;

namespace Engine.Raylib.Drawing;

/// <summary>
/// The frame's renderers grouped into figures: the parts under one root object on the root's own
/// layer (a unit's body, head, weapon and shield). A small figure is culled by one box and picks
/// one level of detail for all its parts, so a crowd costs a test a figure, not a part, and the
/// parts of one figure never show different levels. A figure larger than
/// <see cref="MaxHalfExtent"/> (a village under one root, a house) is not a figure: its parts
/// go one by one, as does a renderer alone under its root or on another layer than the root.
/// The arrays are kept from frame to frame; a steady scene allocates nothing.
/// </summary>
internal sealed class FigureTable
{
    /// <summary>World half-extent past which parts under one root are no longer seen as one figure.</summary>
    public const float MaxHalfExtent = 3f;

    private readonly Dictionary<Transform, int> _byRoot = new(ReferenceEqualityComparer.Instance);
    private Figure[] _figures = new Figure[256];
    private int[] _next = new int[1024];
    private int _count;

    public int Count => _count;
    public ref readonly Figure this[int figure] => ref _figures[figure];

    /// <summary>The entry after <paramref name="entry"/> in its figure, -1 after the last.</summary>
    public int Next(int entry) => _next[entry];

    public void Clear()
    {
        _byRoot.Clear();
        _count = 0;
    }

    /// <summary>
    /// Puts entry <paramref name="entry"/> (entries come in rising order) into the figure of
    /// <paramref name="root"/>, or into a figure of its own when <paramref name="root"/> is null.
    /// </summary>
    public void Add(int entry, Transform? root, int layer, Vector3 center, Vector3 extents)
    {
        if (entry >= _next.Length) Array.Resize(ref _next, Math.Max(entry + 1, _next.Length * 2));
        _next[entry] = -1;
        if (root != null && _byRoot.TryGetValue(root, out int known))
        {
            ref var f = ref _figures[known];
            _next[f.Last] = entry;
            f.Last = entry;
            f.Count++;
            f.Min = Vector3.Min(f.Min, center - extents);
            f.Max = Vector3.Max(f.Max, center + extents);
            return;
        }
        if (_count == _figures.Length) Array.Resize(ref _figures, _figures.Length * 2);
        if (root != null) _byRoot.Add(root, _count);
        _figures[_count++] = new Figure
        {
            Layer = layer, First = entry, Last = entry, Count = 1,
            Min = center - extents, Max = center + extents,
        };
    }

    /// <summary>Works out each figure's box and whether its parts go together.</summary>
    public void Finish()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var f = ref _figures[i];
            f.Center = (f.Min + f.Max) * 0.5f;
            f.Extents = (f.Max - f.Min) * 0.5f;
            f.Grouped = f.Count > 1 && DetailPicker.LargestHalfExtent(f.Extents) <= MaxHalfExtent;
        }
    }
}
