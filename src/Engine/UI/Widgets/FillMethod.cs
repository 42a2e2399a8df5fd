namespace Engine.UI.Widgets;

public enum FillMethod
{
    /// <summary>Fills from the left edge (or the right with <see cref="Image.fillOrigin"/> 1).</summary>
    Horizontal,
    /// <summary>Fills from the bottom edge (or the top with <see cref="Image.fillOrigin"/> 1).</summary>
    Vertical,
}
