using Engine;
using Engine.Rendering;

namespace Game.UI.Minimap;

/// <summary>Renders its camera (the minimap's) at a fixed, reduced rate instead of every frame.</summary>
public sealed class ManualCameraRender : Behaviour
{
    public int fps = 24;
    public float elapsed;
    public Camera? cam;

    /// <summary>Renders asked for so far.</summary>
    public int renderCount { get; private set; }

    protected override void Start()
    {
        cam ??= GetComponent<Camera>();
        if (cam != null) cam.renderAutomatically = false;
    }

    protected override void Update()
    {
        // Real time: the minimap keeps showing the map while the game waits or is paused.
        elapsed += Time.unscaledDeltaTime;
        // 1 / 0 is infinity: with fps 0 the camera never renders.
        if (cam == null || !(elapsed > 1f / fps)) return;
        elapsed = 0;
        cam.Render();
        renderCount++;
    }
}
