namespace Engine.UI.Typography;

/// <summary>Text broken into lines and styled runs at one pixel size.</summary>
public sealed class TextLayout
{
    public List<TextLine> Lines { get; } = new();
    public float FontSize { get; internal set; }
    public float LineHeight { get; internal set; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; internal set; }
    public float Height => Lines.Count * LineHeight;
}
