using System.Numerics;
using Engine.UI.Widgets;

namespace Engine.UI.Events;

/// <summary>One interface element under a screen point; the default value means none.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public Graphic? graphic;
    public Canvas? canvas;
    /// <summary>Position in the draw order: higher is drawn later, on top.</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    /// <summary>Index in the result list, 0 the topmost.</summary>
    public int index;

    public readonly bool isValid => sceneObject != null;

    public override readonly string ToString() => sceneObject == null ? "RaycastResult(none)" : $"RaycastResult({sceneObject.Name}, depth {depth})";
}
