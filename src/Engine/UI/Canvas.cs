using System.Numerics;
using Engine.Rendering;
using Engine.UI.Events;

namespace Engine.UI;

/// <summary>
/// The root of an interface tree. A screen-space canvas covers the window and scales canvas
/// units to pixels from a reference resolution, so the interface keeps its proportions at any
/// window size; a world-space canvas is a panel in the scene whose size is its rectangle's.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    /// <summary>Canvases with a higher order draw on top and are hit first.</summary>
    public int sortingOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height, values between blend them logarithmically.</summary>
    public float matchWidthOrHeight = 0.5f;
    public float constantScaleFactor = 1f;
    /// <summary>The camera a world-space canvas is seen through; the main camera when none.</summary>
    public Camera? worldCamera;
    /// <summary>False: the event system's hit test ignores this canvas (health bars must not swallow clicks).</summary>
    public bool blocksRaycasts = true;

    internal int RegistrationOrder { get; set; }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Pixels per canvas unit for the current screen size (1 for world-space canvases).</summary>
    public float scaleFactor
    {
        get
        {
            if (renderMode == CanvasRenderMode.WorldSpace) return 1f;
            if (scaleMode == CanvasScaleMode.ConstantPixelSize) return constantScaleFactor > 0 ? constantScaleFactor : 1f;
            return ScaleFor(World.Screen.Width, World.Screen.Height, referenceResolution, matchWidthOrHeight);
        }
    }

    /// <summary>The scale a screen of this size gives: 2 to the power of the blended log2 ratios.</summary>
    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        float m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>True when no ancestor holds a canvas: this one starts its own tree.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
                if (p.SceneObject.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
        if (SceneObject.Layer == Layers.Default) SceneObject.Layer = Layers.UI;
    }

    protected internal override void OnEnable()
    {
        World.GetSystem<UISystem>().Register(this);
        // Pointer events need the event system running once there is something to click.
        World.GetSystem<EventSystem>();
    }

    protected internal override void OnDisable() => World.GetSystem<UISystem>().Unregister(this);
}
