namespace Engine.UI.Widgets;

public enum ImageType
{
    /// <summary>The whole picture stretched over the rectangle.</summary>
    Simple,
    /// <summary>Only the <see cref="Image.fillAmount"/> share is drawn (bars).</summary>
    Filled,
}
