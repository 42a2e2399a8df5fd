/*
 * Computes where elements lie and converts between local units, the canvas plane and screen
 * pixels. A space maps a local point to the plane as Origin + Scale * point; RootSpace makes the
 * first one and ChildSpace derives each child's from its parent's. The walk goes down this chain,
 * while TryResolve climbs from a single element, and both must place it alike. ToScreen and
 * ScreenToLocal then go from space to pixels and back: on a screen canvas the plane is already in
 * pixels, on a world canvas the camera projects it.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI.Layout;

namespace Engine.UI;

/// <summary>Where every element sits on the screen: spaces from the canvas down, through layout groups.</summary>
public sealed partial class UISystem
{
    /// <summary>
    /// Resolves the parent first, recursively up to an enabled root canvas, then applies this
    /// element's own step. Fails if the element is dead, no such canvas is found or a world canvas
    /// has no camera. Layout slots are computed again for each ancestor on every call.
    /// </summary>
    internal bool TryResolve(RectTransform rt, out Space space)
    {
        space = default;
        if (!rt.IsAlive) return false;
        var canvas = rt.SceneObject.GetComponent<Canvas>();
        if (canvas != null && canvas.enabled && canvas.isRootCanvas) return RootSpace(canvas, out space);
        var parent = rt.parent;
        if (parent == null || !TryResolve(parent, out var ps)) return false;
        Rect? slot = null;
        var group = ActiveLayoutGroup(parent.SceneObject);
        if (group != null && !rt.ignoreLayout && rt.SceneObject.ActiveSelf)
        {
            var kids = RentChildren();
            var slots = RentSlots();
            LayoutGroup.CollectChildren(parent, kids);
            group.ComputeSlots(ps.Local, kids, slots);
            // Slots run parallel to the children, so slots[k] belongs to kids[k]; an element the
            // group did not collect keeps a null slot and is placed by its anchors.
            int k = kids.IndexOf(rt);
            if (k >= 0) slot = slots[k];
            Return(kids, slots);
        }
        space = ChildSpace(ps, rt, slot);
        return true;
    }

    private bool RootSpace(Canvas canvas, out Space space)
    {
        space = new Space { Canvas = canvas };
        if (canvas.renderMode == CanvasRenderMode.WorldSpace)
        {
            var rt = canvas.rectTransform;
            var size = rt.sizeDelta;
            // Puts zero at the pivot: a 100 x 14 panel with a centred pivot spans -50 to 50 and -7
            // to 7. Scale stays one because the canvas transform does the conversion to metres.
            space.Local = new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
            space.Scale = Vector2.One;
            space.Camera = canvas.worldCamera != null && canvas.worldCamera.IsAlive ? canvas.worldCamera : Camera.MainOf(World);
            return space.Camera != null;
        }
        float s = canvas.scaleFactor;
        // The local size is the screen divided by the scale, which Scale then undoes: 1920 pixels
        // at 1.5 are 1280 units.
        space.Local = new Rect(0, 0, World.Screen.Width / s, World.Screen.Height / s);
        space.Scale = new Vector2(s, s);
        return true;
    }

    private static Space ChildSpace(in Space ps, RectTransform child, Rect? slot)
    {
        Vector2 size, pivotPoint;
        if (slot is { } r)
        {
            // A slot fixes both position and size, so anchors, sizeDelta and anchoredPosition have
            // no say here.
            size = r.size;
            pivotPoint = new Vector2(r.x, r.y) + child.pivot * size;
        }
        else
        {
            var p = ps.Local;
            var pMin = new Vector2(p.x, p.y);
            var aMin = pMin + child.anchorMin * p.size;
            var aMax = pMin + child.anchorMax * p.size;
            // Size is the anchor span plus sizeDelta. In a parent from 0 to 200, anchors 0 and 1
            // with sizeDelta -20 and a centred pivot give size 180 around 100, so the child spans
            // 10 to 190.
            size = aMax - aMin + child.sizeDelta;
            pivotPoint = aMin + (aMax - aMin) * child.pivot + child.anchoredPosition;
        }
        // Local zero is the pivot, so the scale grows the element around it. Rotation and depth of
        // the child's transform play no part.
        var scale = child.Transform.LocalScale;
        return new Space
        {
            Local = new Rect(-child.pivot.X * size.X, -child.pivot.Y * size.Y, size.X, size.Y),
            Origin = ps.Origin + ps.Scale * pivotPoint,
            Scale = ps.Scale * new Vector2(scale.X, scale.Y),
            Canvas = ps.Canvas,
            Camera = ps.Camera,
        };
    }

    private static LayoutGroup? ActiveLayoutGroup(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is LayoutGroup g && g.enabled && !g.Destroyed) return g;
        return null;
    }

    /// <summary>A point of the canvas plane (after the element's scale) on the screen, z its distance in front of the camera.</summary>
    private static Vector3 PlaneToScreen(in Space s, Vector2 plane)
    {
        if (!s.IsWorld) return new Vector3(plane, 0);
        var world = s.Canvas.Transform.TransformPoint(new Vector3(plane, 0));
        return s.Camera!.WorldToScreenPoint(world);
    }

    /// <summary>The screen rectangle of part of an element's space; empty with depth -1 when it is behind the camera.</summary>
    internal Rect ToScreen(in Space s, Rect local, out float depth)
    {
        // Two opposite corners are enough on a screen canvas; a negative scale swaps them, hence
        // the Min and Max below.
        var a = s.Origin + s.Scale * new Vector2(local.xMin, local.yMin);
        var b = s.Origin + s.Scale * new Vector2(local.xMax, local.yMax);
        if (!s.IsWorld)
        {
            depth = 0;
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
        // Perspective can turn the rectangle into any four-sided shape, so all four corners are
        // projected and the result is their bounding box.
        Span<Vector3> corners = stackalloc Vector3[4];
        corners[0] = PlaneToScreen(s, a);
        corners[1] = PlaneToScreen(s, b);
        corners[2] = PlaneToScreen(s, new Vector2(a.X, b.Y));
        corners[3] = PlaneToScreen(s, new Vector2(b.X, a.Y));
        float near = s.Camera!.nearClipPlane;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        depth = float.MaxValue;
        foreach (var c in corners)
        {
            // One corner in front of the near plane's distance drops the whole element, since
            // points behind the camera do not project usefully.
            if (c.Z < near) { depth = -1; return default; }
            x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y); x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y);
            depth = MathF.Min(depth, c.Z);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>
    /// Reverses the mapping of ToScreen. Fails on a zero scale, a ray parallel to the panel or a
    /// panel behind the ray; the point found may still lie outside the element.
    /// </summary>
    internal bool ScreenToLocal(in Space s, Vector2 screen, out Vector2 local)
    {
        local = default;
        if (s.Scale.X == 0 || s.Scale.Y == 0) return false;
        Vector2 plane;
        if (!s.IsWorld) plane = screen;
        else
        {
            var ray = s.Camera!.ScreenPointToRay(screen);
            var t = s.Canvas.Transform;
            var normal = t.Forward;
            float denom = Vector3.Dot(ray.Direction, normal);
            if (MathF.Abs(denom) < 1e-6f) return false;
            // Distance along the ray to the plane: 10 units ahead with a denom of 0.5 gives 20.
            float dist = Vector3.Dot(t.Position - ray.Origin, normal) / denom;
            if (dist < 0) return false;
            var p = t.InverseTransformPoint(ray.Origin + ray.Direction * dist);
            plane = new Vector2(p.X, p.Y);
        }
        local = (plane - s.Origin) / s.Scale;
        return true;
    }

    /// <summary>Pixels per local unit of an element's space, vertically.</summary>
    private static float PixelScale(in Space s)
    {
        if (!s.IsWorld) return MathF.Abs(s.Scale.Y);
        // Projects one local unit upwards from the element's origin and measures its length, so in
        // perspective the scale is exact only there; 0 means a point is not in front of the
        // camera.
        var a = PlaneToScreen(s, s.Origin);
        var b = PlaneToScreen(s, s.Origin + new Vector2(0, s.Scale.Y));
        return a.Z <= 0 || b.Z <= 0 ? 0 : new Vector2(b.X - a.X, b.Y - a.Y).Length();
    }
}
