namespace Engine.UI;

public enum InputContentType
{
    Standard,
    /// <summary>Shows one bullet per character instead of the text.</summary>
    Password,
}
