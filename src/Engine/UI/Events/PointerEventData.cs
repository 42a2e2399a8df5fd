using System.Numerics;

namespace Engine.UI.Events;

/// <summary>The pointer as the event system sees it; reused from frame to frame.</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem = null) { this.eventSystem = eventSystem; }

    public EventSystem? eventSystem { get; }
    /// <summary>Pixels, origin bottom-left.</summary>
    public Vector2 position;
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>0 primary, 1 secondary, 2 middle.</summary>
    public int button;
    /// <summary>The object that took the press (a down or click handler).</summary>
    public SceneObject? pointerPress;
    /// <summary>The topmost object under the press, whether or not it handles it.</summary>
    public SceneObject? rawPointerPress;
    public SceneObject? pointerDrag;
    public SceneObject? pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    public int clickCount;
    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime;

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
}
