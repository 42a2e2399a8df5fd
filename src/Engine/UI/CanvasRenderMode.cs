namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>A flat panel placed in the world by its transform (health bars above units).</summary>
    WorldSpace,
}
