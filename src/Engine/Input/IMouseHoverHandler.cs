namespace Engine;

/// <summary>
/// Implemented by behaviours that react to the pointer resting over their object's collider in the
/// 3D scene (hover markers). The pointer-hover service calls these on the object under the pointer.
/// </summary>
public interface IMouseHoverHandler
{
    void OnMouseEnter();
    void OnMouseExit();
}
