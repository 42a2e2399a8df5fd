namespace Engine.UI.Events;

public interface IPointerDownHandler
{
    /// <summary>The primary button went down over the element.</summary>
    void OnPointerDown(PointerEventData eventData);
}
