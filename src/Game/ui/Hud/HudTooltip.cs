using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Typography;
using Engine.UI.Widgets;

namespace Game.UI.Hud;

/// <summary>One small panel above the control under the pointer, saying what the control does.</summary>
public class HudTooltip : Behaviour
{
    public const float Width = 280f;
    public const float LineHeight = 20f;
    /// <summary>The label's inset from the panel's left and right edges together.</summary>
    public const float TextMargin = 20f;

    public RectTransform? panel;
    public Text? label;
    public Canvas? canvas;

    /// <summary>Whose text is shown; another control's exit leaves it alone.</summary>
    public TooltipSource? owner;

    public bool IsShown => panel != null && panel.SceneObject.ActiveSelf;

    public void Show(string text, RectTransform over, TooltipSource source)
    {
        if (panel == null || label == null) return;
        owner = source;
        label.text = text;
        var size = new Vector2(Width, Lines(text) * LineHeight + 14f);

        // Above the control, centred on it, kept inside the window.
        var screen = over.GetScreenRect();
        float scale = canvas != null && canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        float screenWidth = World.Screen.Width / scale;
        float x = Math.Clamp(screen.center.X / scale - size.X / 2, 4f, MathF.Max(4f, screenWidth - size.X - 4f));
        float y = screen.yMax / scale + 8f;
        panel.Place(Vector2.Zero, new Vector2(x, y), size);
        if (!panel.SceneObject.ActiveSelf) panel.SceneObject.SetActive(true);
    }

    /// <summary>Lines of the text as the label wraps it, so a long line grows the panel instead of running out of it.</summary>
    public int Lines(string text)
    {
        if (label == null) return 1;
        var layout = TextLayoutEngine.Layout(text, label.fontSize, Width - TextMargin, true, label.supportRichText,
            World.GetSystem<UISystem>().Fonts, label.bold, label.lineSpacing);
        return Math.Max(1, layout.Lines.Count);
    }

    public void Hide(TooltipSource source)
    {
        if (owner != source || panel == null) return;
        owner = null;
        if (panel.SceneObject.ActiveSelf) panel.SceneObject.SetActive(false);
    }
}
