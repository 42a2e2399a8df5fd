/*
 * Turns labels into one command per run and works out where the first line starts for the input
 * field. EmitText lays the text out at its pixel size, goes down the lines and adds the caret
 * last, above the glyphs. A focused editor also clips the text to its box and shifts it so the
 * caret stays in view. TryGetTextGeometry repeats the same size, alignment and scroll steps, so a
 * change to one must be made in the other.
 */
using Engine.UI.Drawing;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Engine.UI;

/// <summary>Draw commands for labels and edited lines, and the caret geometry the input field asks for.</summary>
public sealed partial class UISystem
{
    private void EmitText(Text text, in Space space, Rect rect, UIDrawCommand cmd, in WalkState st)
    {
        float scale = PixelScale(space);
        float px = text.fontSize * scale;
        // Text under half a pixel is dropped. Empty text normally is too, but a focused editor
        // goes on so that its caret shows.
        if (px < 0.5f || text.text.Length == 0 && text.Editor is not { isFocused: true }) return;
        var layout = text.GetLayout(Fonts, px, rect.width);
        float ax = text.alignment.AlignX(), ay = text.alignment.AlignY();
        float lineH = layout.LineHeight;
        // Y grows upwards, so this is the top edge: a 40 high block in a 100 high box at ay 0.5
        // starts 70 above the bottom.
        float blockTop = rect.yMin + layout.Height + (rect.height - layout.Height) * ay;
        var baseColor = cmd.Color;

        var editor = text.Editor is { IsAlive: true, isFocused: true } e ? e : null;
        float scroll = 0, caretRel = 0, caretW = 0;
        if (editor != null)
        {
            caretW = MathF.Max(1f, editor.caretWidth * scale);
            caretRel = PrefixWidth(editor.displayText, editor.caretPosition, px);
            scroll = EditorScroll(layout, rect, ax, caretRel, caretW);
            // A scrolled line reaches beyond its box, so the box becomes a clip, cut down by any
            // mask already in force.
            cmd.Clip = st.Clipped ? Intersect(st.Clip, rect) : rect;
            cmd.Clipped = true;
        }

        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            float lineX = rect.x + (rect.width - line.Width) * ax + scroll;
            float top = blockTop - i * lineH;
            // Centres the glyph box in the line: with a line height of 24 and 20 pixel text, 2 are
            // left above and the bottom lies 22 below the top.
            float emBottom = top - (lineH - px) / 2 - px;
            foreach (var run in line.Runs)
            {
                var c = cmd;
                if (run.IsSprite)
                {
                    // A sprite number outside the list draws nothing, but its width stays as a gap
                    // in the line.
                    if (run.SpriteIndex >= InlineSprites.Count) continue;
                    var sprite = InlineSprites[run.SpriteIndex];
                    float size = px * TextLayoutEngine.SpriteSize;
                    c.Rect = new Rect(lineX + run.X + (run.Width - size) / 2, top - lineH / 2 - size / 2, size, size);
                    // White keeps the sprite's own colours, while the label's alpha still fades
                    // it.
                    c.Color = Color.White.WithAlpha(baseColor.a);
                    if (sprite.texture != null)
                    {
                        c.Kind = UIDrawKind.Texture;
                        c.Texture = sprite.texture;
                        c.Uv = sprite.Uv;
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
                // A run's colour replaces the label's, but the alphas multiply: 0.5 in a label at
                // 0.8 gives 0.4.
                if (run.Color is { } rc) c.Color = rc.WithAlpha(rc.a * baseColor.a);
                _commands.Add(c);
            }
        }

        if (editor != null && CaretVisible(editor))
        {
            // The caret belongs to the first line, so the layout must hold a line even for empty
            // text.
            var line0 = layout.Lines[0];
            float x = rect.x + (rect.width - line0.Width) * ax + scroll + caretRel;
            var c = cmd;
            c.Kind = UIDrawKind.Rect;
            // Leaves a tenth of the line free above and below.
            c.Rect = new Rect(x, blockTop - lineH * 0.9f, caretW, lineH * 0.8f);
            c.Color = editor.caretColor.WithAlpha(editor.caretColor.a * st.Alpha);
            _commands.Add(c);
        }
    }

    /// <summary>
    /// Counts half periods since the caret last moved and shows it in the even ones: at rate 1 it
    /// is on for 0.5 s, then off for 0.5 s. A move restarts with a visible caret; a rate of zero or
    /// less keeps it steady.
    /// </summary>
    private bool CaretVisible(InputField f)
    {
        if (f.caretBlinkRate <= 0) return true;
        float t = World.Time.unscaledTime - f.CaretMovedAt;
        return (int)MathF.Floor(t * f.caretBlinkRate * 2f) % 2 == 0;
    }

    /// <summary>
    /// A count beyond the end of the string simply measures all of it.
    /// </summary>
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
        // In a box from 10 to 110, a left-aligned line with the caret at 120 and 2 wide overflows
        // by 22 and shifts by -22. Nothing is remembered between calls; the shift follows from the
        // caret alone.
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
        // On this failure pixelSize is already set, so callers must go by the return value.
        if (pixelSize < 0.5f) return false;
        var layout = text.GetLayout(Fonts, pixelSize, rect.width);
        float ax = text.alignment.AlignX();
        float scroll = 0;
        if (text.Editor is { IsAlive: true, isFocused: true } editor)
            scroll = EditorScroll(layout, rect, ax, PrefixWidth(editor.displayText, editor.caretPosition, pixelSize), MathF.Max(1f, editor.caretWidth * scale));
        lineStart = rect.x + (rect.width - layout.Lines[0].Width) * ax + scroll;
        return true;
    }
}
