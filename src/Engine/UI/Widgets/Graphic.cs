using Engine.Rendering;

namespace Engine.UI.Widgets;

/// <summary>Something the interface draws in its rectangle: an image, a text, a raw texture.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    public Color color = Color.White;
    /// <summary>False: the hit test looks through this graphic.</summary>
    public bool raycastTarget = true;
    /// <summary>Tints the graphic by its colour; <see cref="UIMaterials.Grayscale"/> also drains the colour.</summary>
    public Material? material;

    /// <summary>Set by a control to show its state (hover, pressed, disabled); multiplies <see cref="color"/>.</summary>
    public Color stateTint { get; internal set; } = Color.White;

    public RectTransform rectTransform => _rect != null && _rect.IsAlive ? _rect : _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        _rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    }
}
