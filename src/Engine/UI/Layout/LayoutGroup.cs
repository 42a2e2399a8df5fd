using Engine.UI.Typography;

namespace Engine.UI.Layout;

/// <summary>
/// Places the active children of its element (those with a rectangle that do not ignore layout);
/// inactive children leave no gap, children scaled to zero keep their place.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>Children this group places, in sibling order.</summary>
    internal static void CollectChildren(RectTransform parent, List<RectTransform> into)
    {
        into.Clear();
        var t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf || !child.IsAlive) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt != null && !rt.ignoreLayout) into.Add(rt);
        }
    }

    /// <summary>Rectangles (in the parent's space) for each child, in order.</summary>
    internal abstract void ComputeSlots(Rect parentRect, List<RectTransform> children, List<Rect> slots);

    protected Rect Inner(Rect r) => Rect.MinMax(r.xMin + padding.left, r.yMin + padding.bottom, r.xMax - padding.right, r.yMax - padding.top);

    protected float AlignX => childAlignment.AlignX();
    protected float AlignY => childAlignment.AlignY();
}
