using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The rectangle of an interface element, relative to its parent's rectangle: anchors (fractions
/// of the parent), a pivot (fraction of the own rectangle), the pivot's offset from the anchor
/// point and the size beyond the anchored area. Units are canvas units; the canvas turns them
/// into pixels. The object's local scale scales the element about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Pivot position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size minus the size of the anchored area.</summary>
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Layout groups leave this element where its own anchors put it.</summary>
    public bool ignoreLayout;

    /// <summary>The element's rectangle in its own space: the pivot at the origin.</summary>
    public Rect rect => UI.TryResolve(this, out var s) ? s.Local : new Rect(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);

    public RectTransform? parent => Transform.Parent?.SceneObject.GetComponent<RectTransform>();

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += offset * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += offset * pivot;
        }
    }

    /// <summary>Fills the parent, inset by the given margins (canvas units).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each way), then the offset and size from there.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        anchorMin = anchorMax = anchor;
        this.pivot = pivot ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    public void SetSizeWithCurrentAnchors(float width, float height)
    {
        var parentSize = parent != null && UI.TryResolve(parent, out var ps) ? ps.Local.size : Vector2.Zero;
        var anchored = (anchorMax - anchorMin) * parentSize;
        sizeDelta = new Vector2(width, height) - anchored;
    }

    /// <summary>
    /// The element's rectangle on the screen in pixels (origin bottom-left). For world-space
    /// canvases the bounding rectangle of the projected corners; empty when it cannot be placed.
    /// </summary>
    public Rect GetScreenRect() => UI.TryResolve(this, out var s) ? UI.ToScreen(s, s.Local, out _) : default;

    /// <summary>Converts a screen point (pixels) into this element's own space (<see cref="rect"/>).</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        return UI.TryResolve(this, out var s) && UI.ScreenToLocal(s, screen, out local);
    }

    /// <summary>Whether a screen point lies inside the element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenPointToLocalPoint(screen, out var p) && rect.Contains(p);

    private UISystem UI => World.GetSystem<UISystem>();
}
