namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.constantScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>Canvas units follow the reference resolution, matched on width and height.</summary>
    ScaleWithScreenSize,
}
