namespace Engine.Rendering;

/// <summary>Saves a picture as a PNG file whole or not at all, with the reason when it cannot.</summary>
public static class ScreenshotFile
{
    /// <summary>
    /// Encodes <paramref name="picture"/> and writes it to <paramref name="path"/> through a
    /// temporary file (its folder created when missing). False, with the reason in
    /// <paramref name="error"/>, when any part of the write fails; no cut-off file is left.
    /// </summary>
    public static bool TryWrite(Texture2D picture, string path, out string error)
    {
        ArgumentNullException.ThrowIfNull(picture);
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.Write(full, PngEncoder.Encode(picture, includeAlpha: false));
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "Cannot write the screenshot " + path + ": " + e.Message;
            return false;
        }
    }
}
