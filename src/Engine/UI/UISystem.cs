using System.Numerics;
using Engine.Rendering;
using Engine.UI.Drawing;
using Engine.UI.Typography;

namespace Engine.UI;

/// <summary>
/// The interface of a world: its canvases, the placement of every element on the screen, the
/// list of draw commands the backend draws each frame and the hit test the event system uses.
/// Placement is computed when asked, so it always reflects the latest changes of the frame.
/// </summary>
public sealed partial class UISystem : WorldSystem
{
    /// <summary>Corner radius of the rounded built-in shapes, in canvas units.</summary>
    public const float PanelCornerRadius = 10f;
    /// <summary>Line width of the frame shape, in canvas units.</summary>
    public const float FrameLineWidth = 3f;

    private readonly List<Canvas> _canvases = new();
    private readonly List<(Canvas canvas, float depth)> _order = new();
    private readonly List<UIDrawCommand> _commands = new();
    private readonly Stack<List<RectTransform>> _childPool = new();
    private readonly Stack<List<Rect>> _slotPool = new();
    private int _registrations;
    private int _depth;

    /// <summary>Glyph widths used for layout; the backend sets the real font's.</summary>
    public IFontMetrics Fonts { get; set; } = FallbackFontMetrics.Instance;

    /// <summary>The pictures of the markup &lt;sprite index=N&gt;; index 0 is the gold coin.</summary>
    public List<Sprite> InlineSprites { get; } = new() { Sprite.GoldCoin };

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = ++_registrations;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Where an element's space sits: screen point = Origin + Scale * local point (in the canvas plane for world canvases).</summary>
    internal struct Space
    {
        public Rect Local;
        public Vector2 Origin;
        public Vector2 Scale;
        public Canvas Canvas;
        public Camera? Camera;
        public readonly bool IsWorld => Canvas.renderMode == CanvasRenderMode.WorldSpace;
    }
}
