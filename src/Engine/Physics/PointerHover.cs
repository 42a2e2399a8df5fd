using Engine.Rendering;
using Engine.UI;

namespace Engine.Physics;

/// <summary>
/// Tells 3D objects when the pointer rests on them: every frame, before the behaviours update,
/// a ray from the main camera through the pointer meets the nearest collider of any layer, and
/// the <see cref="IMouseHoverHandler"/> behaviours of that collider's object hear
/// <see cref="IMouseHoverHandler.OnMouseEnter"/> when it becomes the hovered object and
/// <see cref="IMouseHoverHandler.OnMouseExit"/> when it stops being it. While the pointer is over
/// the interface or outside the window nothing is hovered. Created on first use with
/// <see cref="World.GetSystem{T}"/>.
/// </summary>
public sealed class PointerHover : WorldSystem
{
    public float maxDistance = 1000f;
    public int layerMask = PhysicsWorld.AllLayers;

    /// <summary>The object under the pointer, if any.</summary>
    public SceneObject? hovered { get; private set; }

    protected internal override void OnFrameStart() => SetHovered(FindUnderPointer());

    protected internal override void OnSceneUnloading() => hovered = null;

    private SceneObject? FindUnderPointer()
    {
        var input = World.Input;
        if (!input.PointerInside) return null;
        if (World.HasSystem<UISystem>() && World.EventSystem.IsPointerOverUI(input.PointerPosition)) return null;
        var cam = Camera.MainOf(World);
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(input.PointerPosition);
        return World.Physics.Raycast(ray, maxDistance, layerMask, out var hit) ? hit.sceneObject : null;
    }

    private void SetHovered(SceneObject? now)
    {
        if (now == hovered) return;
        var old = hovered;
        hovered = now;
        if (old != null && old.IsAlive) Notify(old, enter: false);
        if (now != null) Notify(now, enter: true);
    }

    private static void Notify(SceneObject target, bool enter)
    {
        foreach (var c in target.Components.ToArray())
        {
            if (c is not IMouseHoverHandler handler || c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) handler.OnMouseEnter();
                else handler.OnMouseExit();
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on {target.Name} failed handling the pointer: {e}");
            }
        }
    }
}
