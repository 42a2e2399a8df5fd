/*
 * Holds a tint for each control state and a multiplier; Selectable picks the tint for its current
 * state and writes it to the target graphic's stateTint.
 */
namespace Engine.UI.Widgets;

/// <summary>The tints a control gives its target graphic in each state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>
    /// Scales red, green and blue but not alpha; Selectable reads 0 or less as 1.
    /// </summary>
    public float colorMultiplier;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.9f, 0.9f, 0.9f),
        pressedColor = new Color(0.72f, 0.72f, 0.72f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.62f, 0.62f, 0.62f, 0.6f),
        colorMultiplier = 1f,
    };
}
