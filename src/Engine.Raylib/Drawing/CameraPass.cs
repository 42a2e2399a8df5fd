using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib.Drawing;

/// <summary>
/// One camera's share of a frame, worked out before anything is drawn: where it draws, its
/// matrices, its batch and its lines, and where its instances start in the frame's buffer.
/// </summary>
internal sealed class CameraPass
{
    public readonly InstanceBatch Batch = new();
    public readonly List<int> Lines = new();
    public Engine.Rendering.Camera Camera = null!;
    /// <summary>The render texture it draws into; null for the window.</summary>
    public RenderTexture2D? Target;
    public int Width, Height;
    /// <summary>The viewport in pixels, OpenGL's bottom-left origin.</summary>
    public int X, Y, ViewWidth, ViewHeight;
    public Engine.Color Clear;
    public Matrix4x4 View, Projection, ViewProjection;
    /// <summary>The first of its instances in the frame's instance buffer.</summary>
    public int Base;
}
