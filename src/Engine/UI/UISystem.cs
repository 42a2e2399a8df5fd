using System.Numerics;
using Engine.Rendering;
using Engine.UI.Drawing;
using Engine.UI.Events;
using Engine.UI.Layout;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Engine.UI;

/// <summary>
/// The interface of a world: its canvases, the placement of every element on the screen, the
/// list of draw commands the backend draws each frame and the hit test the event system uses.
/// Placement is computed when asked, so it always reflects the latest changes of the frame.
/// </summary>
public sealed class UISystem : WorldSystem
{
    /// <summary>Corner radius of the rounded built-in shapes, in canvas units.</summary>
    public const float PanelCornerRadius = 10f;
    /// <summary>Line width of the frame shape, in canvas units.</summary>
    public const float FrameLineWidth = 3f;

    private readonly List<Canvas> _canvases = new();
    private readonly List<(Canvas canvas, float depth)> _order = new();
    private readonly List<UIDrawCommand> _commands = new();
    private readonly Stack<List<RectTransform>> _childPool = new();
    private readonly Stack<List<Rect>> _slotPool = new();
    private int _registrations;
    private int _depth;

    /// <summary>Glyph widths used for layout; the backend sets the real font's.</summary>
    public IFontMetrics Fonts { get; set; } = FallbackFontMetrics.Instance;

    /// <summary>The pictures of the markup &lt;sprite index=N&gt;; index 0 is the gold coin.</summary>
    public List<Sprite> InlineSprites { get; } = new() { Sprite.GoldCoin };

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = ++_registrations;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Where an element's space sits: screen point = Origin + Scale * local point (in the canvas plane for world canvases).</summary>
    internal struct Space
    {
        public Rect Local;
        public Vector2 Origin;
        public Vector2 Scale;
        public Canvas Canvas;
        public Camera? Camera;
        public readonly bool IsWorld => Canvas.renderMode == CanvasRenderMode.WorldSpace;
    }

    // ---------------------------------------------------------------- placement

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
            space.Local = new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
            space.Scale = Vector2.One;
            space.Camera = canvas.worldCamera != null && canvas.worldCamera.IsAlive ? canvas.worldCamera : Camera.MainOf(World);
            return space.Camera != null;
        }
        float s = canvas.scaleFactor;
        space.Local = new Rect(0, 0, World.Screen.Width / s, World.Screen.Height / s);
        space.Scale = new Vector2(s, s);
        return true;
    }

    private static Space ChildSpace(in Space ps, RectTransform child, Rect? slot)
    {
        Vector2 size, pivotPoint;
        if (slot is { } r)
        {
            size = r.size;
            pivotPoint = new Vector2(r.x, r.y) + child.pivot * size;
        }
        else
        {
            var p = ps.Local;
            var pMin = new Vector2(p.x, p.y);
            var aMin = pMin + child.anchorMin * p.size;
            var aMax = pMin + child.anchorMax * p.size;
            size = aMax - aMin + child.sizeDelta;
            pivotPoint = aMin + (aMax - aMin) * child.pivot + child.anchoredPosition;
        }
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
        var a = s.Origin + s.Scale * new Vector2(local.xMin, local.yMin);
        var b = s.Origin + s.Scale * new Vector2(local.xMax, local.yMax);
        if (!s.IsWorld)
        {
            depth = 0;
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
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
            if (c.Z < near) { depth = -1; return default; }
            x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y); x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y);
            depth = MathF.Min(depth, c.Z);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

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
        var a = PlaneToScreen(s, s.Origin);
        var b = PlaneToScreen(s, s.Origin + new Vector2(0, s.Scale.Y));
        return a.Z <= 0 || b.Z <= 0 ? 0 : new Vector2(b.X - a.X, b.Y - a.Y).Length();
    }

    // ---------------------------------------------------------------- walking

    private enum Mode { Draw, Hit }

    /// <param name="blockingOnly">For the hit test: canvases that block no raycasts are left out (they are never hit).</param>
    private void OrderCanvases(bool blockingOnly = false)
    {
        _order.Clear();
        Camera? main = null;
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
            return x.canvas.RegistrationOrder.CompareTo(y.canvas.RegistrationOrder);
        });
    }

    private struct WalkState
    {
        public float Alpha;
        public bool Blocks;
        public bool Clipped;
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
                st.Alpha *= Math.Clamp(cg.alpha, 0f, 1f);
                st.Blocks &= cg.blocksRaycasts;
            }
        if (_mode == Mode.Hit && !st.Blocks) return;
        if (_mode == Mode.Draw && st.Alpha <= 0f) return;

        var screenRect = ToScreen(space, space.Local, out float depth);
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
            _depth++;
        }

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
            if (kids != null && k < kids.Count && kids[k] == crt) slot = slots![k++];
            Walk(crt, ChildSpace(space, crt, slot), st);
        }
        if (kids != null) Return(kids, slots!);
    }

    private List<RectTransform> RentChildren() => _childPool.Count > 0 ? _childPool.Pop() : new List<RectTransform>();
    private List<Rect> RentSlots() => _slotPool.Count > 0 ? _slotPool.Pop() : new List<Rect>();
    private void Return(List<RectTransform> kids, List<Rect> slots) { kids.Clear(); slots.Clear(); _childPool.Push(kids); _slotPool.Push(slots); }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    // ---------------------------------------------------------------- hit test

    /// <summary>
    /// Every raycast-target graphic under a screen point, topmost first: later siblings above
    /// earlier ones and children above parents, canvases by sorting order, world panels below
    /// screen canvases. Inactive objects, disabled graphics, graphics that are no raycast target
    /// and subtrees of a canvas group that blocks no raycasts are skipped.
    /// </summary>
    public void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        OrderCanvases(blockingOnly: true);
        _mode = Mode.Hit;
        _point = screen;
        _hits = results;
        _depth = 0;
        foreach (var (canvas, _) in _order)
        {
            if (!canvas.blocksRaycasts || !RootSpace(canvas, out var s)) continue;
            Walk(canvas.rectTransform, s, new WalkState { Alpha = 1, Blocks = true });
        }
        _hits = null;
        results.Reverse();
        for (int i = 0; i < results.Count; i++)
        {
            var r = results[i];
            r.index = i;
            results[i] = r;
        }
    }

    // ---------------------------------------------------------------- drawing

    /// <summary>This frame's draw commands in drawing order (the list is reused by the next call).</summary>
    public IReadOnlyList<UIDrawCommand> BuildDrawList()
    {
        _commands.Clear();
        OrderCanvases();
        _mode = Mode.Draw;
        _depth = 0;
        foreach (var (canvas, _) in _order)
        {
            if (!RootSpace(canvas, out var s)) continue;
            Walk(canvas.rectTransform, s, new WalkState { Alpha = 1, Blocks = true });
        }
        return _commands;
    }

    private static Color Tint(Graphic g, float alpha, out bool gray)
    {
        var c = g.color * g.stateTint;
        if (g.material != null) c *= g.material.color;
        c.a *= alpha;
        gray = UIMaterials.IsGrayscale(g.material);
        if (gray)
        {
            float l = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
            c = new Color(l, l, l, c.a);
        }
        return c;
    }

    private void Emit(Graphic g, in Space space, Rect rect, in WalkState st)
    {
        var color = Tint(g, st.Alpha, out bool gray);
        var cmd = new UIDrawCommand { Color = color, Grayscale = gray, Clipped = st.Clipped, Clip = st.Clip, Uv = new Rect(0, 0, 1, 1) };
        switch (g)
        {
            case Image img:
                EmitImage(img, space, rect, cmd);
                break;
            case RawImage raw:
                if (rect.width <= 0 || rect.height <= 0) return;
                cmd.Rect = rect;
                cmd.Uv = raw.uvRect;
                if (raw.renderTexture != null) { cmd.Kind = UIDrawKind.RenderTexture; cmd.RenderTexture = raw.renderTexture; }
                else if (raw.texture != null) { cmd.Kind = UIDrawKind.Texture; cmd.Texture = raw.texture; }
                else cmd.Kind = UIDrawKind.Rect;
                _commands.Add(cmd);
                break;
            case Text text:
                EmitText(text, space, rect, cmd, st);
                break;
        }
    }

    private void EmitImage(Image img, in Space space, Rect rect, UIDrawCommand cmd)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        var sprite = img.sprite;
        var uv = new Rect(0, 0, 1, 1);
        if (sprite?.texture is { } tex)
            uv = new Rect(sprite.rect.x / tex.Width, sprite.rect.y / tex.Height, sprite.rect.width / tex.Width, sprite.rect.height / tex.Height);
        if (img.preserveAspect && sprite != null)
        {
            float sa = sprite.aspect, ra = rect.width / rect.height;
            if (ra > sa) { float w = rect.height * sa; rect = new Rect(rect.x + (rect.width - w) / 2, rect.y, w, rect.height); }
            else { float h = rect.width / sa; rect = new Rect(rect.x, rect.y + (rect.height - h) / 2, rect.width, h); }
        }
        if (img.type == ImageType.Filled)
        {
            float f = img.fillAmount;
            if (f <= 0) return;
            if (img.fillMethod == FillMethod.Horizontal)
            {
                if (img.fillOrigin == 1) { rect.x += rect.width * (1 - f); uv.x += uv.width * (1 - f); }
                rect.width *= f; uv.width *= f;
            }
            else
            {
                if (img.fillOrigin == 1) { rect.y += rect.height * (1 - f); uv.y += uv.height * (1 - f); }
                rect.height *= f; uv.height *= f;
            }
        }
        cmd.Rect = rect;
        cmd.Uv = uv;
        float px = PixelScale(space);
        if (sprite == null) cmd.Kind = UIDrawKind.Rect;
        else if (sprite.texture != null) { cmd.Kind = UIDrawKind.Texture; cmd.Texture = sprite.texture; }
        else
        {
            cmd.Kind = UIDrawKind.Sprite;
            cmd.Sprite = sprite.builtin;
            cmd.CornerRadius = MathF.Min(PanelCornerRadius * px, MathF.Min(rect.width, rect.height) / 2);
            cmd.LineWidth = MathF.Max(1f, FrameLineWidth * px);
        }
        _commands.Add(cmd);
    }

    private static float AlignX(TextAnchor a) => (int)a % 3 * 0.5f;
    private static float AlignY(TextAnchor a) => 1f - (int)a / 3 * 0.5f;

    private void EmitText(Text text, in Space space, Rect rect, UIDrawCommand cmd, in WalkState st)
    {
        float scale = PixelScale(space);
        float px = text.fontSize * scale;
        if (px < 0.5f || text.text.Length == 0 && text.Editor is not { isFocused: true }) return;
        var layout = text.GetLayout(Fonts, px, rect.width);
        float ax = AlignX(text.alignment), ay = AlignY(text.alignment);
        float lineH = layout.LineHeight;
        float blockTop = rect.yMin + layout.Height + (rect.height - layout.Height) * ay;
        var baseColor = cmd.Color;

        var editor = text.Editor is { IsAlive: true, isFocused: true } e ? e : null;
        float scroll = 0, caretRel = 0, caretW = 0;
        if (editor != null)
        {
            caretW = MathF.Max(1f, editor.caretWidth * scale);
            caretRel = PrefixWidth(editor.displayText, editor.caretPosition, px);
            scroll = EditorScroll(layout, rect, ax, caretRel, caretW);
            cmd.Clip = st.Clipped ? Intersect(st.Clip, rect) : rect;
            cmd.Clipped = true;
        }

        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float lineX = rect.x + (rect.width - line.Width) * ax + scroll;
            float top = blockTop - i * lineH;
            float emBottom = top - (lineH - px) / 2 - px;
            foreach (var run in line.Runs)
            {
                var c = cmd;
                if (run.IsSprite)
                {
                    if (run.SpriteIndex >= InlineSprites.Count) continue;
                    var sprite = InlineSprites[run.SpriteIndex];
                    float size = px * TextLayoutEngine.SpriteSize;
                    c.Rect = new Rect(lineX + run.X + (run.Width - size) / 2, top - lineH / 2 - size / 2, size, size);
                    c.Color = Color.White.WithAlpha(baseColor.a);
                    if (sprite.texture != null)
                    {
                        c.Kind = UIDrawKind.Texture;
                        c.Texture = sprite.texture;
                        var tex = sprite.texture;
                        c.Uv = new Rect(sprite.rect.x / tex.Width, sprite.rect.y / tex.Height, sprite.rect.width / tex.Width, sprite.rect.height / tex.Height);
                    }
                    else
                    {
                        c.Kind = UIDrawKind.Sprite;
                        c.Sprite = sprite.builtin;
                        c.CornerRadius = size / 4;
                        c.LineWidth = MathF.Max(1f, size / 10);
                    }
                    _commands.Add(c);
                    continue;
                }
                c.Kind = UIDrawKind.Text;
                c.Text = run.Text;
                c.FontSize = px;
                c.Bold = run.Bold;
                c.Rect = new Rect(lineX + run.X, emBottom, run.Width, px);
                if (run.Color is { } rc) c.Color = rc.WithAlpha(rc.a * baseColor.a);
                _commands.Add(c);
            }
        }

        if (editor != null && CaretVisible(editor))
        {
            var line0 = layout.Lines[0];
            float x = rect.x + (rect.width - line0.Width) * ax + scroll + caretRel;
            var c = cmd;
            c.Kind = UIDrawKind.Rect;
            c.Rect = new Rect(x, blockTop - lineH * 0.9f, caretW, lineH * 0.8f);
            c.Color = editor.caretColor.WithAlpha(editor.caretColor.a * st.Alpha);
            _commands.Add(c);
        }
    }

    private bool CaretVisible(InputField f)
    {
        if (f.caretBlinkRate <= 0) return true;
        float t = World.Time.unscaledTime - f.CaretMovedAt;
        return (int)MathF.Floor(t * f.caretBlinkRate * 2f) % 2 == 0;
    }

    private float PrefixWidth(string s, int count, float px)
    {
        float w = 0;
        for (int i = 0; i < count && i < s.Length; i++) w += Fonts.GetAdvance(s[i], px);
        return w;
    }

    /// <summary>Shift of an edited line so the caret stays inside the box.</summary>
    private static float EditorScroll(TextLayout layout, Rect rect, float ax, float caretRel, float caretW)
    {
        float lineX = rect.x + (rect.width - layout.Lines[0].Width) * ax;
        float overflow = lineX + caretRel + caretW - rect.xMax;
        return overflow > 0 ? -overflow : 0;
    }

    /// <summary>Screen x where the first line of a label starts (scroll included) and its pixel size.</summary>
    internal bool TryGetTextGeometry(Text text, out float lineStart, out float pixelSize)
    {
        lineStart = 0; pixelSize = 0;
        if (!TryResolve(text.rectTransform, out var space)) return false;
        var rect = ToScreen(space, space.Local, out float depth);
        if (depth < 0) return false;
        float scale = PixelScale(space);
        pixelSize = text.fontSize * scale;
        if (pixelSize < 0.5f) return false;
        var layout = text.GetLayout(Fonts, pixelSize, rect.width);
        float ax = AlignX(text.alignment);
        float scroll = 0;
        if (text.Editor is { IsAlive: true, isFocused: true } editor)
            scroll = EditorScroll(layout, rect, ax, PrefixWidth(editor.displayText, editor.caretPosition, pixelSize), MathF.Max(1f, editor.caretWidth * scale));
        lineStart = rect.x + (rect.width - layout.Lines[0].Width) * ax + scroll;
        return true;
    }
}
