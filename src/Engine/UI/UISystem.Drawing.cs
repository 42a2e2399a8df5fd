/*
 * Turns the canvases into one flat list of draw commands. BuildDrawList orders the canvases, gives
 * each its root space and walks it; the walk calls Emit for every visible graphic, which works out
 * the colour and hands images and labels on to their own methods. List order is drawing order, so
 * the immediate-mode drawers, added last, land on top. The command list, mode and depth counter
 * are fields shared with the walk, so they must be reset before it starts.
 */
using Engine.UI.Drawing;
using Engine.UI.Widgets;

namespace Engine.UI;

/// <summary>Draw commands for images and pictures.</summary>
public sealed partial class UISystem
{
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
        EmitImmediate();
        return _commands;
    }

    /// <summary>
    /// Multiplies the graphic's colour, its state tint and the material colour, then applies the
    /// alpha inherited from canvas groups: alpha 0.8 under a group at 0.5 gives 0.4 when the tints
    /// are opaque.
    /// </summary>
    private static Color Tint(Graphic g, float alpha, out bool gray)
    {
        var c = g.color * g.stateTint;
        if (g.material != null) c *= g.material.color;
        c.a *= alpha;
        gray = UIMaterials.IsGrayscale(g.material);
        if (gray)
        {
            // The weights add up to 1, so white stays white while pure green becomes a 0.587 grey;
            // alpha is kept as it was.
            float l = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
            c = new Color(l, l, l, c.a);
        }
        return c;
    }

    /// <summary>
    /// The rectangle is already in screen pixels. A graphic that is neither an image, a raw image
    /// nor a label adds no command.
    /// </summary>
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
                // A render texture wins over a plain texture; with neither, the tinted rectangle
                // itself is drawn.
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

    /// <summary>
    /// Fits the aspect first and cuts the fill afterwards, so a partial fill is a share of the
    /// fitted picture and not of the whole element.
    /// </summary>
    private void EmitImage(Image img, in Space space, Rect rect, UIDrawCommand cmd)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        var sprite = img.sprite;
        var uv = sprite?.Uv ?? new Rect(0, 0, 1, 1);
        if (img.preserveAspect && sprite != null)
        {
            // Shrinks the longer direction and centres the rest: a square sprite in a 200 x 100
            // box becomes 100 x 100, moved 50 to the right.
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
                // Rectangle and texture area are cut by the same share, so the picture is cropped,
                // not squeezed. The offset needs the full width and so comes before the shrinking:
                // 200 wide at 0.25 from origin 1 moves 150 and keeps 50.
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
            // Half the shorter side is the largest radius that fits, which keeps small panels from
            // having overlapping corners.
            cmd.CornerRadius = MathF.Min(PanelCornerRadius * px, MathF.Min(rect.width, rect.height) / 2);
            cmd.LineWidth = MathF.Max(1f, FrameLineWidth * px);
        }
        _commands.Add(cmd);
    }
}
