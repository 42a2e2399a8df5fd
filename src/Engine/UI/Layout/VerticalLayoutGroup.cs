namespace Engine.UI.Layout;

/// <summary>Stacks children from the top down with a spacing; heights are the children's own unless expanded.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Children share the whole inner height equally.</summary>
    public bool childForceExpandHeight;
    /// <summary>Children take the whole inner width.</summary>
    public bool childControlWidth;

    internal override void ComputeSlots(Rect parentRect, List<RectTransform> children, List<Rect> slots)
    {
        slots.Clear();
        var inner = Inner(parentRect);
        int n = children.Count;
        if (n == 0) return;
        float equal = (inner.height - spacing * (n - 1)) / n;
        float total = 0;
        foreach (var c in children) total += childForceExpandHeight ? equal : c.sizeDelta.Y;
        total += spacing * (n - 1);
        float top = inner.yMax - (inner.height - total) * (1f - AlignY);
        foreach (var c in children)
        {
            float h = childForceExpandHeight ? equal : c.sizeDelta.Y;
            float w = childControlWidth ? inner.width : c.sizeDelta.X;
            float x = inner.xMin + (inner.width - w) * AlignX;
            slots.Add(new Rect(x, top - h, w, h));
            top -= h + spacing;
        }
    }
}
