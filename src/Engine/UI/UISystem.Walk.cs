/*
 * Visits the elements below each root canvas depth first and either draws them or collects hits.
 * OrderCanvases fills the shared canvas order; the caller then sets the mode, the depth counter
 * and, for a hit test, the point and result list before calling Walk. Parents come before children
 * and earlier siblings before later ones, so later entries lie on top, which is why the hit test
 * reverses its results. These fields serve one pass at a time.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI.Events;
using Engine.UI.Layout;
using Engine.UI.Widgets;

namespace Engine.UI;

/// <summary>The one walk of the element tree that both drawing and the hit test use.</summary>
public sealed partial class UISystem
{
    private enum Mode { Draw, Hit }

    /// <param name="blockingOnly">For the hit test: canvases that block no raycasts are left out (they are never hit).</param>
    private void OrderCanvases(bool blockingOnly = false)
    {
        _order.Clear();
        Camera? main = null;
        // The main camera is looked up at most once per call, and only when a world canvas has no
        // live camera of its own.
        bool mainLooked = false;
        var canvases = _canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (blockingOnly && !c.blocksRaycasts) continue;
            if (!c.IsActiveAndEnabled || !c.isRootCanvas) continue;
            float depth = 0;
            if (c.renderMode == CanvasRenderMode.WorldSpace)
            {
                Camera? cam;
                if (c.worldCamera != null && c.worldCamera.IsAlive) cam = c.worldCamera;
                else
                {
                    if (!mainLooked) { main = Camera.MainOf(World); mainLooked = true; }
                    cam = main;
                }
                if (cam == null) continue;
                // Judged by the canvas position alone: a panel whose position is not in front of
                // the camera is left out whole.
                depth = cam.WorldToViewportPoint(c.Transform.Position).Z;
                if (depth <= 0) continue;
            }
            _order.Add((c, depth));
        }
        // World panels first, the far ones below the near ones; then the screen canvases by order.
        _order.Sort(static (x, y) =>
        {
            bool wx = x.canvas.renderMode == CanvasRenderMode.WorldSpace, wy = y.canvas.renderMode == CanvasRenderMode.WorldSpace;
            if (wx != wy) return wx ? -1 : 1;
            if (wx) { int d = y.depth.CompareTo(x.depth); if (d != 0) return d; }
            else { int s = x.canvas.sortingOrder.CompareTo(y.canvas.sortingOrder); if (s != 0) return s; }
            // List.Sort is not stable, so without this last key equal canvases could change
            // places.
            return x.canvas.RegistrationOrder.CompareTo(y.canvas.RegistrationOrder);
        });
    }

    /// <summary>
    /// What an element inherits from its ancestors. It is passed by value, so changes made for one
    /// subtree never reach its siblings.
    /// </summary>
    private struct WalkState
    {
        public float Alpha;
        public bool Blocks;
        public bool Clipped;
        /// <summary>
        /// In screen pixels; only meaningful while Clipped is true.
        /// </summary>
        public Rect Clip;
    }

    private Mode _mode;
    private Vector2 _point;
    private List<RaycastResult>? _hits;

    private void Walk(RectTransform rt, in Space space, WalkState st)
    {
        var so = rt.SceneObject;
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { enabled: true } cg)
            {
                // Nested groups multiply, so 0.5 inside 0.5 gives 0.25; blocking is combined with
                // "and", so an inner group cannot turn it back on.
                st.Alpha *= Math.Clamp(cg.alpha, 0f, 1f);
                st.Blocks &= cg.blocksRaycasts;
            }
        if (_mode == Mode.Hit && !st.Blocks) return;
        // Zero alpha ends only the drawing walk; a fully transparent group can still be hit.
        if (_mode == Mode.Draw && st.Alpha <= 0f) return;

        var screenRect = ToScreen(space, space.Local, out float depth);
        // An element that cannot be projected hides its own graphics only; the walk still goes on
        // to its children.
        bool visible = depth >= 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (_mode == Mode.Draw)
            {
                if (visible) Emit(g, space, screenRect, st);
            }
            else if (visible && g.raycastTarget && screenRect.Contains(_point) && (!st.Clipped || st.Clip.Contains(_point)))
            {
                _hits!.Add(new RaycastResult
                {
                    sceneObject = so,
                    graphic = g,
                    canvas = space.Canvas,
                    depth = _depth,
                    sortingOrder = space.Canvas.sortingOrder,
                    screenPosition = _point,
                });
            }
            // Counts every active graphic, hit or not, across all canvases of the pass.
            _depth++;
        }

        // Masks are applied after the element's own graphics, so they clip only its children;
        // nested masks narrow the clip further.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask2D { enabled: true })
            {
                st.Clip = st.Clipped ? Intersect(st.Clip, screenRect) : screenRect;
                st.Clipped = true;
            }

        var t = rt.Transform;
        if (t.ChildCount == 0) return;
        var group = ActiveLayoutGroup(so);
        List<RectTransform>? kids = null;
        List<Rect>? slots = null;
        if (group != null)
        {
            // Each level needs its own lists, because they stay in use while the recursion below
            // rents more.
            kids = RentChildren();
            slots = RentSlots();
            LayoutGroup.CollectChildren(rt, kids);
            group.ComputeSlots(space.Local, kids, slots);
        }
        int k = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null) continue;
            Rect? slot = null;
            // The index moves on only at a match, which relies on kids being in sibling order.
            // With children A, B, C and only A and C collected, B gets no slot and uses its
            // anchors, and C takes the second slot.
            if (kids != null && k < kids.Count && kids[k] == crt) slot = slots![k++];
            Walk(crt, ChildSpace(space, crt, slot), st);
        }
        if (kids != null) Return(kids, slots!);
    }

    private List<RectTransform> RentChildren() => _childPool.Count > 0 ? _childPool.Pop() : new List<RectTransform>();
    private List<Rect> RentSlots() => _slotPool.Count > 0 ? _slotPool.Pop() : new List<Rect>();
    /// <summary>
    /// Clears before pooling, so rented lists start empty; the caller must not use them afterwards.
    /// </summary>
    private void Return(List<RectTransform> kids, List<Rect> slots) { kids.Clear(); slots.Clear(); _childPool.Push(kids); _slotPool.Push(slots); }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rectangles that do not meet give size zero, not a negative one: 0 to 10 and 20 to 30
        // become 20 to 20.
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
