namespace Engine.UI.Drawing;

public enum UIDrawKind
{
    /// <summary>A plain filled rectangle.</summary>
    Rect,
    /// <summary>A built-in shape (<see cref="UIDrawCommand.Sprite"/>).</summary>
    Sprite,
    /// <summary>Part of a picture in memory.</summary>
    Texture,
    /// <summary>Part of a camera's render target.</summary>
    RenderTexture,
    /// <summary>One run of text, its em box in <see cref="UIDrawCommand.Rect"/>.</summary>
    Text,
}
