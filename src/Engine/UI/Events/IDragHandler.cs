namespace Engine.UI.Events;

public interface IDragHandler
{
    /// <summary>The pointer moved while dragging the element.</summary>
    void OnDrag(PointerEventData eventData);
}
