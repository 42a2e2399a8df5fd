using Engine.Rendering;

namespace Engine.UI.Widgets;

/// <summary>Shows a texture as it is: a picture in memory or a camera's render target (the minimap).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>Wins over <see cref="texture"/> when set.</summary>
    public RenderTexture? renderTexture;
    /// <summary>The part of the texture shown, in 0..1 with the origin bottom-left.</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}
