namespace Engine.UI.Events;

public interface IPointerClickHandler
{
    /// <summary>Down and up over the same element without a drag taking the press away.</summary>
    void OnPointerClick(PointerEventData eventData);
}
