/*
 * Turns marked-up text into positioned, styled runs in three stages. Parse flattens the string
 * into atoms (characters, breaks, sprites) that already carry their colour and weight, so later
 * stages never see tags. The inner Layout walks the atoms word by word, measuring with the given
 * font metrics, and decides where lines end. Emit then trims each finished line, merges
 * neighbouring atoms of equal style into runs and updates the overall width. StripMarkup reuses
 * only the first stage.
 */
using System.Globalization;
using System.Text;
using Engine.UI.Drawing;

namespace Engine.UI.Typography;

/// <summary>
/// Breaks text into lines at spaces and reads the inline markup: &lt;sprite index=N&gt; (also
/// &lt;sprite=N&gt;) draws inline sprite N (0 is the gold coin), &lt;b&gt;…&lt;/b&gt; bolds,
/// &lt;color=#RRGGBB[AA]&gt; or a colour name …&lt;/color&gt; colours. Anything else is text.
/// </summary>
public static class TextLayoutEngine
{
    /// <summary>An inline sprite is drawn this many font sizes wide and advances a little more.</summary>
    public const float SpriteSize = 1.0f;
    public const float SpriteAdvance = 1.1f;

    /// <summary>
    /// Sprite must be set explicitly for characters and breaks: its default of 0 would make the
    /// atom inline sprite 0.
    /// </summary>
    internal struct Atom
    {
        public char Char;
        /// <summary>-1 a character, -2 a line break, 0.. an inline sprite.</summary>
        public int Sprite;
        /// <summary>
        /// Null when no colour tag is open.
        /// </summary>
        public Color? Color;
        public bool Bold;
        public bool IsSpace => Sprite == -1 && Char == ' ';
        public bool IsBreak => Sprite == -2;
        public bool IsChar => Sprite == -1;
    }

    public static TextLayout Layout(string text, float size, float maxWidth, bool wrap, bool richText, IFontMetrics metrics,
        bool bold = false, float lineSpacing = 1f)
    {
        var atoms = new List<Atom>(text.Length);
        Parse(text, richText, bold, atoms);
        // Without wrapping, or with a width of zero or less, the limit is infinite and only
        // explicit breaks end a line.
        return Layout(atoms, size, wrap && maxWidth > 0 ? maxWidth : float.PositiveInfinity, metrics, lineSpacing);
    }

    /// <summary>The text without markup, as the layout sees it (sprites as U+FFFC).</summary>
    public static string StripMarkup(string text)
    {
        var atoms = new List<Atom>(text.Length);
        Parse(text, true, false, atoms);
        var sb = new StringBuilder(atoms.Count);
        foreach (var a in atoms) sb.Append(a.IsChar ? a.Char : a.IsBreak ? '\n' : '\uFFFC');
        return sb.ToString();
    }

    /// <summary>
    /// Appends to the list without clearing it. Carriage returns are dropped, so "\r\n" yields one
    /// break. A '&lt;' that starts no known tag is kept as a character and scanning resumes right
    /// after it: in "a &lt; b &lt;b&gt;c" the first candidate "b &lt;b" is rejected, yet the real
    /// tag is still found. Tags left open apply to the end of the text.
    /// </summary>
    internal static void Parse(string text, bool richText, bool bold, List<Atom> into)
    {
        var colors = new Stack<Color>();
        int boldDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (c == '\n') { into.Add(new Atom { Sprite = -2 }); continue; }
            if (richText && c == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (TryTag(tag, colors, ref boldDepth, out int sprite))
                    {
                        if (sprite >= 0)
                            into.Add(new Atom { Sprite = sprite, Color = colors.Count > 0 ? colors.Peek() : null, Bold = bold || boldDepth > 0 });
                        // The loop's own increment then steps past the '>'.
                        i = close;
                        continue;
                    }
                }
            }
            // Must come before the control check, which would drop the tab.
            if (c == '\t') c = ' ';
            if (char.IsControl(c)) continue;
            into.Add(new Atom { Char = c, Sprite = -1, Color = colors.Count > 0 ? colors.Peek() : null, Bold = bold || boldDepth > 0 });
        }
    }

    /// <summary>
    /// True means the tag is consumed and not shown. Style tags change the colour stack or the bold
    /// depth and leave sprite at -1. Italic tags and closing tags with nothing open are consumed
    /// without effect.
    /// </summary>
    private static bool TryTag(string tag, Stack<Color> colors, ref int boldDepth, out int sprite)
    {
        sprite = -1;
        string lower = tag.ToLowerInvariant();
        switch (lower)
        {
            case "b": boldDepth++; return true;
            case "/b": if (boldDepth > 0) boldDepth--; return true;
            case "i": case "/i": return true;
            case "/color": if (colors.Count > 0) colors.Pop(); return true;
        }
        if (lower.StartsWith("sprite", StringComparison.Ordinal))
        {
            string rest = lower[6..].Trim();
            if (rest.StartsWith("index", StringComparison.Ordinal)) rest = rest[5..].Trim();
            if (rest.StartsWith('='))
            {
                string num = rest[1..].Trim().Trim('"', '\'');
                // NumberStyles.None rejects signs, so a parsed index cannot collide with the
                // negative markers for characters and breaks.
                if (int.TryParse(num, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                {
                    sprite = index;
                    return true;
                }
            }
            return false;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal))
        {
            string value = tag[6..].Trim().Trim('"', '\'');
            if (Color.TryParseHex(value, out var col) || TryNamedColor(value, out col))
            {
                colors.Push(col);
                return true;
            }
        }
        return false;
    }

    private static bool TryNamedColor(string name, out Color color)
    {
        switch (name.ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "orange": color = new Color(1f, 0.5f, 0f); return true;
            case "grey": case "gray": color = Color.Grey; return true;
            default: color = Color.White; return false;
        }
    }

    private static float Advance(in Atom a, float size, IFontMetrics m) =>
        a.IsChar ? m.GetAdvance(a.Char, size) : a.Sprite >= 0 ? size * SpriteAdvance : 0f;

    internal static TextLayout Layout(List<Atom> atoms, float size, float maxWidth, IFontMetrics m, float lineSpacing)
    {
        var layout = new TextLayout { FontSize = size, LineHeight = m.GetLineHeight(size) * (lineSpacing > 0 ? lineSpacing : 1f) };
        var line = new List<(Atom atom, float x, float w)>();
        float x = 0;
        // Tolerance so that rounding in the summed advances does not wrap a word that fits
        // exactly.
        const float Slack = 0.01f;

        void Finish()
        {
            Emit(layout, line);
            line.Clear();
            x = 0;
        }

        // Guards both wrap checks: a line holding nothing or only spaces is not ended, so each
        // wrapped line takes at least one character or sprite even when the limit is narrower than
        // that.
        bool HasContent()
        {
            foreach (var e in line) if (!e.atom.IsSpace) return true;
            return false;
        }

        int i = 0, n = atoms.Count;
        while (i < n)
        {
            var a = atoms[i];
            if (a.IsBreak) { Finish(); i++; continue; }
            // Spaces never trigger a wrap; they may run past the limit, and Emit trims them if
            // they end the line.
            if (a.IsSpace)
            {
                float w = Advance(a, size, m);
                line.Add((a, x, w));
                x += w;
                i++;
                continue;
            }
            int j = i;
            float wordWidth = 0;
            // A sprite counts as a word of its own, so a line can break beside it without a space.
            if (a.Sprite >= 0) { wordWidth = Advance(a, size, m); j = i + 1; }
            else
                while (j < n && atoms[j].IsChar && !atoms[j].IsSpace) { wordWidth += Advance(atoms[j], size, m); j++; }

            // The whole word is measured before any of it is placed. With 5.5 per letter, 3 per
            // space and a limit of 30, "abc de" reaches 19.5 after the space; 19.5 + 11 = 30.5 is
            // too wide, so "de" starts a new line.
            if (x + wordWidth > maxWidth + Slack && HasContent()) Finish();
            for (int k = i; k < j; k++)
            {
                float w = Advance(atoms[k], size, m);
                // A word wider than the whole line breaks between characters.
                if (x + w > maxWidth + Slack && HasContent()) Finish();
                line.Add((atoms[k], x, w));
                x += w;
            }
            i = j;
        }
        // Empty text still gives one empty line, and a trailing break gives an extra one: "a\n"
        // has two lines.
        if (line.Count > 0 || layout.Lines.Count == 0 || (n > 0 && atoms[n - 1].IsBreak)) Emit(layout, line);
        return layout;
    }

    /// <summary>
    /// Trailing spaces count neither in the runs nor in the width, which keeps alignment true to
    /// the visible text; leading spaces stay. A line with nothing left is still added, so blank
    /// lines keep their height.
    /// </summary>
    private static void Emit(TextLayout layout, List<(Atom atom, float x, float w)> line)
    {
        int end = line.Count;
        while (end > 0 && line[end - 1].atom.IsSpace) end--;
        var tl = new TextLine();
        var sb = new StringBuilder();
        float runX = 0, runW = 0;
        Color? runColor = null;
        bool runBold = false, open = false;

        void Close()
        {
            if (open && sb.Length > 0) tl.Runs.Add(new TextRun(sb.ToString(), runX, runW, runColor, runBold, -1));
            sb.Clear();
            open = false;
        }

        for (int k = 0; k < end; k++)
        {
            var (a, x, w) = line[k];
            if (a.Sprite >= 0)
            {
                Close();
                tl.Runs.Add(new TextRun("", x, w, a.Color, a.Bold, a.Sprite));
                continue;
            }
            // After a sprite no run is open, so the following text starts a new run at its own x
            // even if the style is unchanged.
            if (!open || runColor != a.Color || runBold != a.Bold)
            {
                Close();
                open = true;
                runX = x; runW = 0; runColor = a.Color; runBold = a.Bold;
            }
            sb.Append(a.Char);
            runW += w;
        }
        // Flushes the last text run, which no style change or sprite has closed.
        Close();
        tl.Width = end > 0 ? line[end - 1].x + line[end - 1].w : 0;
        layout.Lines.Add(tl);
        if (tl.Width > layout.Width) layout.Width = tl.Width;
    }
}
