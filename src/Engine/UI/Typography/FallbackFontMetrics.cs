namespace Engine.UI.Typography;

/// <summary>
/// Fixed widths for runs without a window: every glyph is 0.55 of the size wide, a space 0.3.
/// Deterministic, so headless layout results do not depend on the machine's fonts.
/// </summary>
public sealed class FallbackFontMetrics : IFontMetrics
{
    public static readonly FallbackFontMetrics Instance = new();

    public float GetAdvance(int codepoint, float size) => codepoint == ' ' ? size * 0.3f : size * 0.55f;
    public float GetLineHeight(float size) => size * 1.2f;
    public bool HasGlyph(int codepoint) => codepoint is >= 32 and < 127 or >= 160 and < 256 or '\u2022';
}
