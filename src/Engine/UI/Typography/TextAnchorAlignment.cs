namespace Engine.UI.Typography;

/// <summary>Where an anchor puts content inside its box, as fractions of the slack.</summary>
internal static class TextAnchorAlignment
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float AlignX(this TextAnchor a) => (int)a % 3 * 0.5f;
    /// <summary>1 upper, 0.5 middle, 0 lower.</summary>
    public static float AlignY(this TextAnchor a) => 1f - (int)a / 3 * 0.5f;
}
