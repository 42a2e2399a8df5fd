namespace Game.Data.Saves;

/// <summary>
/// The picture of the screen for a save document. The desktop backend implements it over its
/// screen capture: resampling and PNG encoding belong to the renderer.
/// </summary>
public interface ISavePicture
{
    int Width { get; }
    int Height { get; }

    /// <summary>The picture resampled (trilinear) to the given size, encoded as PNG.</summary>
    byte[] ResizeToPng(int width, int height);
}
