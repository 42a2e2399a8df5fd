using Engine.Rendering;

namespace Engine.UI.Drawing;

/// <summary>
/// One thing to draw, in screen pixels with the origin at the bottom-left; the backend draws
/// the list in order and only converts the coordinates.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Rect Rect;
    /// <summary>Final colour: the graphic's colour, state tint, material and fades applied.</summary>
    public Color Color;
    public BuiltinSprite Sprite;
    public Texture2D? Texture;
    public RenderTexture? RenderTexture;
    /// <summary>Part of the texture, 0..1, origin bottom-left.</summary>
    public Rect Uv;
    public string? Text;
    /// <summary>Pixel size of a text run.</summary>
    public float FontSize;
    public bool Bold;
    /// <summary>Draw the texture without colour.</summary>
    public bool Grayscale;
    /// <summary>Corner radius of rounded shapes, and line width of frames, in pixels.</summary>
    public float CornerRadius;
    public float LineWidth;
    public bool Clipped;
    /// <summary>Only pixels inside this rectangle are drawn when <see cref="Clipped"/>.</summary>
    public Rect Clip;
}
