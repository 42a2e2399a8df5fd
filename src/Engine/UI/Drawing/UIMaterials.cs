using Engine.Rendering;

namespace Engine.UI.Drawing;

/// <summary>Materials the interface understands besides plain tints.</summary>
public static class UIMaterials
{
    /// <summary>Draws an image without colour, slightly darkened: a control that cannot be used.</summary>
    public static readonly Material Grayscale = new(new Color(0.8f, 0.8f, 0.8f), unlit: true) { Name = "UI/Grayscale" };

    public static bool IsGrayscale(Material? m) => m != null && ReferenceEquals(m, Grayscale);
}
