namespace Engine.UI.Events;

public interface IPointerUpHandler
{
    /// <summary>The button that went down over the element went up (anywhere).</summary>
    void OnPointerUp(PointerEventData eventData);
}
