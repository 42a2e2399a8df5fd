/*
 * Turns pointer events, selection and interactability into one state and shows it as a tint on a
 * target graphic. The handlers only set flags; currentState derives the state from them when
 * asked, and UpdateVisuals writes the matching colour, so it has to run after a flag changes.
 * Selection goes through the event system: a press asks it to select this control, while Select
 * and Deselect record the result and run the hooks that a subclass such as InputField overrides.
 */
using Engine.UI.Events;

namespace Engine.UI.Widgets;

/// <summary>
/// A control the pointer can use: it follows hover and press, tints its target graphic by
/// state, and can be made non-interactable (then it ignores the pointer and shows disabled).
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    /// <summary>True while the event system has this control selected.</summary>
    public bool hasSelection { get; private set; }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public bool interactable
    {
        get => _interactable;
        // The hook runs before the tint is refreshed, so a subclass that drops its selection there
        // already shows the right state.
        set { if (_interactable == value) return; _interactable = value; OnInteractableChanged(); UpdateVisuals(); }
    }

    public ColorBlock colors
    {
        get => _colors;
        set { _colors = value; UpdateVisuals(); }
    }

    /// <summary>The graphic tinted by state; set it after building the control.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic == value) return;
            // The old graphic gets its neutral tint back, or it would keep the last state colour
            // after the control lets go of it.
            if (_targetGraphic != null) _targetGraphic.stateTint = Color.White;
            _targetGraphic = value;
            UpdateVisuals();
        }
    }

    /// <summary>Interactable itself and inside no canvas group that blocks interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Walks from this object up to the root; one enabled blocking group on the way is enough,
        // and a disabled group is passed over.
        for (var t = IsAlive ? Transform : null; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<CanvasGroup>() is { enabled: true, interactable: false }) return false;
        return true;
    }

    public SelectionState currentState
    {
        get
        {
            // The order of the tests is the priority. A press dragged off the control has
            // isPointerDown without isPointerInside, so it stops showing Pressed, and shows it
            // again when the pointer returns.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (hasSelection && ShowsSelection) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Whether being selected shows (an input field being edited does, a clicked button does not).</summary>
    protected virtual bool ShowsSelection => false;

    protected void UpdateVisuals()
    {
        if (_targetGraphic == null) return;
        var c = currentState switch
        {
            SelectionState.Disabled => _colors.disabledColor,
            SelectionState.Pressed => _colors.pressedColor,
            SelectionState.Selected => _colors.selectedColor,
            SelectionState.Highlighted => _colors.highlightedColor,
            _ => _colors.normalColor,
        };
        // With a multiplier of 1.25 a pressed grey of 0.72 becomes 0.9; alpha passes unscaled.
        float k = _colors.colorMultiplier > 0 ? _colors.colorMultiplier : 1f;
        _targetGraphic.stateTint = new Color(c.r * k, c.g * k, c.b * k, c.a);
    }

    protected virtual void OnInteractableChanged() { }

    protected internal override void OnEnable() => UpdateVisuals();

    protected internal override void OnDisable()
    {
        // Hover and press are forgotten here so that they don't show as stale state when the
        // control is enabled again.
        isPointerInside = false;
        isPointerDown = false;
        if (hasSelection && World.HasSystem<EventSystem>()) World.GetSystem<EventSystem>().SetSelected(null);
        // Comes last because Deselect also refreshes the tint; the graphic is left neutral.
        if (_targetGraphic != null) _targetGraphic.stateTint = Color.White;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; UpdateVisuals(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; UpdateVisuals(); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != 0 || !IsInteractable()) return;
        isPointerDown = true;
        eventData.eventSystem?.SetSelected(this);
        UpdateVisuals();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Interactability is not asked here, so a control switched off in mid-press still clears
        // its pressed flag.
        if (eventData.button != 0) return;
        isPointerDown = false;
        UpdateVisuals();
    }

    /// <summary>
    /// The flag is set before the hook: InputField's hook checks hasSelection to avoid asking the
    /// event system to select it again.
    /// </summary>
    internal void Select() { hasSelection = true; OnSelect(); UpdateVisuals(); }
    internal void Deselect() { hasSelection = false; OnDeselect(); UpdateVisuals(); }

    protected virtual void OnSelect() { }
    protected virtual void OnDeselect() { }
}
