using Engine;
using Engine.UI;
using Engine.UI.Events;

namespace Game.UI.Hud;

/// <summary>Shows its text in the heads-up display's tooltip while the pointer is over its object.</summary>
public class TooltipSource : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public HudTooltip? tooltip;
    /// <summary>The text, asked for each time the tooltip opens so it is current (price, gold).</summary>
    public Func<string>? text;

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (tooltip == null || text == null) return;
        var rect = GetComponent<RectTransform>();
        if (rect != null) tooltip.Show(text(), rect, this);
    }

    public void OnPointerExit(PointerEventData eventData) => tooltip?.Hide(this);

    protected override void OnDisable() => tooltip?.Hide(this);
}
