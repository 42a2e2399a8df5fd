namespace Engine.UI.Widgets;

public enum InputContentType
{
    Standard,
    /// <summary>Shows one bullet per character instead of the text.</summary>
    Password,
}
