using Engine.Rendering;
using Engine.UI.Drawing;

namespace Engine.UI.Immediate;

/// <summary>
/// The immediate-mode pass: what its drawers ask for this frame becomes draw commands on top
/// of the canvases. Its rectangles are pixels with the origin at the top-left of the screen,
/// the way such passes are written; the commands get the engine's bottom-left origin.
/// </summary>
public sealed class ImmediateGui
{
    private readonly List<UIDrawCommand> _into;

    internal ImmediateGui(List<UIDrawCommand> into, int screenWidth, int screenHeight)
    {
        _into = into;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    /// <summary>Draws a picture stretched over <paramref name="topLeftRect"/> (pixels, origin top-left).</summary>
    public void DrawTexture(Rect topLeftRect, Texture2D? texture)
    {
        if (texture == null || topLeftRect.width <= 0 || topLeftRect.height <= 0) return;
        _into.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Texture,
            Texture = texture,
            Rect = new Rect(topLeftRect.x, ScreenHeight - topLeftRect.y - topLeftRect.height, topLeftRect.width, topLeftRect.height),
            Uv = new Rect(0, 0, 1, 1),
            Color = Color.White,
        });
    }
}
