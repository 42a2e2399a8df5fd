using Engine.UI.Drawing;

namespace Engine.UI.Widgets;

/// <summary>A coloured rectangle or a sprite; as a filled image it draws a horizontal or vertical bar.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left (bottom), 1 from the right (top).</summary>
    public int fillOrigin;
    private float _fillAmount = 1f;
    /// <summary>Keeps a texture sprite's proportions inside the rectangle, centred.</summary>
    public bool preserveAspect;

    /// <summary>Share of a filled image that is drawn, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
