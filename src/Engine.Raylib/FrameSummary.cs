namespace Engine.Raylib;

/// <summary>
/// Frame times of a window run in milliseconds. The update is the world's frame, the drawing
/// everything from the start of drawing to the hand-over to the driver (the frame-rate cap's wait
/// included when the frame came in early), the scene the part of it that submits the 3D passes (a
/// software driver shades vertices there; pixels are filled when the frame is handed over); draw
/// calls and vertices are the scene's, the interface not counted.
/// </summary>
public sealed record FrameSummary(
    int Frames,
    double FrameMsMean,
    double FrameMsP50,
    double FrameMsP99,
    double FrameMsMax,
    double Fps,
    double UpdateMsMean,
    double DrawMsMean,
    double SceneMsMean,
    double DrawCallsMean,
    double VerticesMean);
