namespace Engine.UI.Typography;

/// <summary>One line of laid-out text; its width leaves out trailing spaces.</summary>
public sealed class TextLine
{
    public List<TextRun> Runs { get; } = new();
    public float Width { get; internal set; }
}
