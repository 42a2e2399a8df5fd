namespace Engine.Rendering;

/// <summary>The backend's way to read the picture on the screen.</summary>
public interface IScreenCaptureProvider
{
    /// <summary>The latest drawn frame, the size of the drawing surface, row 0 at the bottom.</summary>
    Texture2D CaptureFrame();
}
