namespace Engine.UI.Typography;

/// <summary>
/// How wide glyphs are at a pixel size. The interface lays text out with these numbers and the
/// backend draws with the font they come from, so wrapping, alignment and carets agree.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one character at <paramref name="size"/> pixels.</summary>
    float GetAdvance(int codepoint, float size);
    /// <summary>Distance between two lines' tops at <paramref name="size"/> pixels.</summary>
    float GetLineHeight(float size);
    /// <summary>Whether the font draws this character itself rather than a stand-in.</summary>
    bool HasGlyph(int codepoint);
}
