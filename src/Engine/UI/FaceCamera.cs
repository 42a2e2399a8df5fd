using Engine.Rendering;

namespace Engine.UI;

/// <summary>Turns its object to face the camera after the frame's updates: world-space bars stay readable.</summary>
public sealed class FaceCamera : Behaviour
{
    /// <summary>The camera to face; the main camera when none.</summary>
    public Camera? targetCamera;

    protected internal override void LateUpdate()
    {
        var cam = targetCamera != null && targetCamera.IsAlive ? targetCamera : Camera.MainOf(World);
        if (cam == null) return;
        // Same orientation as the camera: the panel's plane is parallel to the screen.
        Transform.Rotation = cam.Transform.Rotation;
    }
}
