namespace Engine;

public sealed partial class World
{
    /// <summary>The device kind; the host sets it before the first scene loads.</summary>
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public bool IsMobilePlatform => Platform == RuntimePlatform.Mobile;
}
