namespace Engine.UI.Events;

public interface IPointerEnterHandler
{
    /// <summary>The pointer came over the element or one of its children.</summary>
    void OnPointerEnter(PointerEventData eventData);
}
