namespace Engine.UI.Layout;

/// <summary>Lines children up from left to right with a spacing; widths are the children's own unless expanded.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Children share the whole inner width equally.</summary>
    public bool childForceExpandWidth;
    /// <summary>Children take the whole inner height.</summary>
    public bool childControlHeight;

    internal override void ComputeSlots(Rect parentRect, List<RectTransform> children, List<Rect> slots)
    {
        slots.Clear();
        var inner = Inner(parentRect);
        int n = children.Count;
        if (n == 0) return;
        float equal = (inner.width - spacing * (n - 1)) / n;
        float total = 0;
        foreach (var c in children) total += childForceExpandWidth ? equal : c.sizeDelta.X;
        total += spacing * (n - 1);
        float x = inner.xMin + (inner.width - total) * AlignX;
        foreach (var c in children)
        {
            float w = childForceExpandWidth ? equal : c.sizeDelta.X;
            float h = childControlHeight ? inner.height : c.sizeDelta.Y;
            float y = inner.yMin + (inner.height - h) * AlignY;
            slots.Add(new Rect(x, y, w, h));
            x += w + spacing;
        }
    }
}
