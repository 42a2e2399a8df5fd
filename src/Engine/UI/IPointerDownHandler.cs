namespace Engine.UI;

public interface IPointerDownHandler
{
    /// <summary>The primary button went down over the element.</summary>
    void OnPointerDown(PointerEventData eventData);
}
