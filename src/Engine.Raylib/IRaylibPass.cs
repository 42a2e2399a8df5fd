namespace Engine.Raylib;

/// <summary>
/// A piece of the desktop backend that takes part in the window's loop besides the 3D drawing:
/// the interface renderer, the audio player, the screen-capture provider.
/// </summary>
public interface IRaylibPass
{
    /// <summary>Once, after the window (and GL context) opened.</summary>
    void Load(World world);
    /// <summary>Every frame, after input was read and before the world runs its frame.</summary>
    void BeforeFrame(World world);
    /// <summary>Every frame inside the drawing, after the 3D scene: the 2D overlay.</summary>
    void DrawOverlay(World world);
    /// <summary>Every frame once its drawing is handed to the driver, before it is shown (end-of-frame work).</summary>
    void AfterDraw(World world);
    /// <summary>Once, before the window closes.</summary>
    void Unload();
}
