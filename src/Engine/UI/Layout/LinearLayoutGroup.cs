namespace Engine.UI.Layout;

/// <summary>
/// Lines children up along one axis with a spacing; the horizontal and the vertical group differ
/// only in the axis and in which way along it the line runs.
/// </summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;

    /// <summary>Rows run down from the top, columns run right from the left.</summary>
    private protected abstract bool Vertical { get; }
    /// <summary>Children share the whole inner length equally.</summary>
    private protected abstract bool ExpandAlong { get; }
    /// <summary>Children take the whole inner breadth.</summary>
    private protected abstract bool FillAcross { get; }

    internal sealed override void ComputeSlots(Rect parentRect, List<RectTransform> children, List<Rect> slots)
    {
        slots.Clear();
        var inner = Inner(parentRect);
        int n = children.Count;
        if (n == 0) return;
        bool vertical = Vertical, expand = ExpandAlong, fill = FillAcross;
        float length = vertical ? inner.height : inner.width;
        float breadth = vertical ? inner.width : inner.height;
        float equal = (length - spacing * (n - 1)) / n;
        float total = 0;
        foreach (var c in children) total += expand ? equal : Along(c, vertical);
        total += spacing * (n - 1);
        float pos = vertical
            ? inner.yMax - (inner.height - total) * (1f - AlignY)
            : inner.xMin + (inner.width - total) * AlignX;
        foreach (var c in children)
        {
            float along = expand ? equal : Along(c, vertical);
            float across = fill ? breadth : Along(c, !vertical);
            if (vertical)
            {
                float x = inner.xMin + (inner.width - across) * AlignX;
                slots.Add(new Rect(x, pos - along, across, along));
                pos -= along + spacing;
            }
            else
            {
                float y = inner.yMin + (inner.height - across) * AlignY;
                slots.Add(new Rect(pos, y, along, across));
                pos += along + spacing;
            }
        }
    }

    private static float Along(RectTransform c, bool vertical) => vertical ? c.sizeDelta.Y : c.sizeDelta.X;
}
