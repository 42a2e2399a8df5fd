namespace Engine.UI.Events;

public interface IEndDragHandler
{
    /// <summary>The drag ended with the button going up.</summary>
    void OnEndDrag(PointerEventData eventData);
}
