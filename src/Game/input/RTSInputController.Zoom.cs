namespace Game.Input;

// Zoom: the wheel moves the camera along its view within the height limits.
public partial class RTSInputController
{
    /// <summary>The wheel changes the camera's height inside the rig, along the line it looks down.</summary>
    private void ZoomInput()
    {
        float wheel = Input.mouseScrollDelta;
        if (wheel == 0 || newZoom.Y <= 0) return;
        float height = Math.Clamp(newZoom.Y - wheel * zoomStep, minZoomHeight, maxZoomHeight);
        newZoom *= height / newZoom.Y;
    }
}
