/*
 * Keeps a number within a range and mirrors it in the anchors of a fill and a handle. Values from
 * code and from the pointer end in Set, which clamps, stores, moves the visuals and then notifies;
 * the pointer arrives there through normalizedValue. The range and rounding setters pass the
 * stored value through Set again, then redraw even if it did not change, because its fraction of
 * the range may have.
 */
using System.Numerics;
using Engine.UI.Events;

namespace Engine.UI.Widgets;

/// <summary>
/// A value between a minimum and a maximum shown as a fill from the left and a handle; the
/// pointer sets it by pressing or dragging on the track. Changes raise <see cref="onValueChanged"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;

    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>
    /// Moving a bound can move the value and raise the callback: with 0.5 in 0..1, a minimum of 0.8
    /// makes the value 0.8.
    /// </summary>
    public float minValue { get => _min; set { _min = Finite(value, 0); Set(_value, true); UpdateSliderVisuals(); } }
    public float maxValue { get => _max; set { _max = Finite(value, 1); Set(_value, true); UpdateSliderVisuals(); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateSliderVisuals(); } }

    /// <summary>Clamped to the range (and rounded with whole numbers); a change raises the callbacks.</summary>
    public float value
    {
        get => Clamp(_value);
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // An empty range answers 0 instead of dividing by zero. A reversed range works too: from
        // 10 to 0, the value 7 gives -3 / -10 = 0.3.
        get => _max == _min ? 0f : Math.Clamp((value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Stretched from the left of its parent to the value.</summary>
    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateSliderVisuals(); } }
    /// <summary>Placed at the value along its parent.</summary>
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateSliderVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float input, bool notify)
    {
        // NaN or infinity falls back to the current value, so it changes nothing and raises
        // nothing.
        float v = Clamp(Finite(input, _value));
        if (v == _value) return;
        _value = v;
        UpdateSliderVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private float Clamp(float v)
    {
        // The bounds are sorted because Math.Clamp throws when the lower exceeds the upper.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    private void UpdateSliderVisuals()
    {
        float n = normalizedValue;
        if (_fillRect != null)
        {
            // Only the horizontal anchors are driven; the vertical ones stay as laid out.
            _fillRect.anchorMin = new Vector2(0, _fillRect.anchorMin.Y);
            _fillRect.anchorMax = new Vector2(n, _fillRect.anchorMax.Y);
        }
        if (_handleRect != null)
        {
            _handleRect.anchorMin = new Vector2(n, _handleRect.anchorMin.Y);
            _handleRect.anchorMax = new Vector2(n, _handleRect.anchorMax.Y);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateSliderVisuals();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button == 0 && IsInteractable()) SetFromPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == 0 && IsInteractable()) SetFromPointer(eventData.position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The pointer is measured on the rectangle the handle moves along, else the fill's parent,
        // else the slider's own.
        var track = _handleRect?.parent ?? _fillRect?.parent ?? GetComponent<RectTransform>();
        if (track == null || !track.ScreenPointToLocalPoint(screen, out var local)) return;
        var r = track.rect;
        if (r.width <= 0) return;
        // With xMin -100 and width 200, a local x of 50 gives 0.75. Positions past either end are
        // clamped by the setter, so a drag beyond the track holds the end value.
        normalizedValue = (local.X - r.xMin) / r.width;
    }
}
