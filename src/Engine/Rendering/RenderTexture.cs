namespace Engine.Rendering;

/// <summary>A texture a camera draws into (the minimap); the backend owns the GPU side.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render target needs a positive size");
        Width = width; Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "RenderTexture";
}
