using System.Numerics;
using Engine.UI.Widgets;

namespace Engine.UI.Events;

/// <summary>
/// Delivers the pointer to the interface every frame, before the behaviours update: enter and
/// exit as the pointer moves, down, drag and up to the element that took the press, and a click
/// when the press ends over the element it started on. Keyboard text goes to the focused input
/// field. Handlers are found on the element under the pointer or the nearest ancestor that has one.
/// </summary>
public sealed class EventSystem : WorldSystem
{
    private readonly List<RaycastResult> _hits = new();
    private readonly List<SceneObject> _hoverChain = new();
    private readonly List<SceneObject> _newChain = new();
    private PointerEventData _pointer = null!;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public float dragThreshold = 5f;
    /// <summary>Two presses on the same element within this many seconds count as a double click.</summary>
    public float doubleClickTime = 0.3f;
    /// <summary>False: the system delivers nothing (hit tests still answer).</summary>
    public bool sendEvents = true;

    public Selectable? currentSelected { get; private set; }
    /// <summary>The element the pointer is over (the topmost hit), if any.</summary>
    public SceneObject? hovered => _pointer.pointerEnter;
    /// <summary>The event system's own pointer record, as updated this frame.</summary>
    public PointerEventData pointer => _pointer;
    /// <summary>True while an input field takes the keyboard; game shortcuts should hold back.</summary>
    public bool isEditingText => currentSelected is InputField { isFocused: true };

    protected override void OnAttached() => _pointer = new PointerEventData(this);

    private UISystem UI => World.GetSystem<UISystem>();

    /// <summary>The interface elements under the record's position into <paramref name="results"/>, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => UI.Raycast(eventData.position, results);

    /// <summary>Whether any interface element is under this screen point.</summary>
    public bool IsPointerOverUI(Vector2 screen)
    {
        UI.Raycast(screen, _hits);
        return _hits.Count > 0;
    }

    public bool IsPointerOverUI() => IsPointerOverUI(World.Input.PointerPosition);

    public void SetSelected(Selectable? selectable)
    {
        if (selectable != null && !selectable.IsAlive) selectable = null;
        if (currentSelected == selectable) return;
        var old = currentSelected;
        currentSelected = selectable;
        if (old != null && old.IsAlive) old.Deselect();
        if (selectable != null && currentSelected == selectable) selectable.Select();
    }

    protected internal override void OnFrameStart()
    {
        if (!sendEvents) return;
        var input = World.Input;
        var e = _pointer;
        var pos = input.PointerPosition;
        e.delta = pos - e.position;
        e.position = pos;
        e.button = 0;

        UI.Raycast(pos, _hits);
        var current = _hits.Count > 0 && input.PointerInside ? _hits[0] : default;
        e.pointerCurrentRaycast = current;
        UpdateHover(current.sceneObject);

        if (input.GetMouseButtonDown(0)) Press(current);
        if (input.GetMouseButton(0)) Drag();
        if (input.GetMouseButtonUp(0)) Release(current);

        if (currentSelected != null && !currentSelected.IsAlive) currentSelected = null;
        if (currentSelected is InputField { isFocused: true } field) field.ProcessKeyboard(input, World.Time.unscaledTime);
    }

    private void Press(RaycastResult hit)
    {
        var e = _pointer;
        var go = hit.sceneObject;
        e.pressPosition = e.position;
        e.pointerPressRaycast = hit;
        e.eligibleForClick = true;
        e.dragging = false;
        e.useDragThreshold = true;
        e.delta = Vector2.Zero;

        // Pressing anywhere but the selected control takes the selection (and an edit's focus) away.
        var selectable = FindHandler<Selectable>(go);
        if (selectable?.GetComponent<Selectable>() != currentSelected) SetSelected(null);

        var target = ExecuteHierarchy<IPointerDownHandler>(go, h => h.OnPointerDown(e)) ?? FindHandler<IPointerClickHandler>(go);
        float now = World.Time.unscaledTime;
        e.clickCount = target != null && target == e.pointerPress && now - e.clickTime < doubleClickTime ? e.clickCount + 1 : 1;
        e.clickTime = now;
        e.pointerPress = target;
        e.rawPointerPress = go;
        e.pointerDrag = FindHandler<IDragHandler>(go);
    }

    private void Drag()
    {
        // The calls read the field: a lambda that captured the local would cost an object every frame the button is held.
        var e = _pointer;
        if (e.pointerDrag == null) return;
        if (!e.pointerDrag.IsAlive || !e.pointerDrag.ActiveInHierarchy) { e.pointerDrag = null; e.dragging = false; return; }
        if (!e.dragging && (!e.useDragThreshold || (e.position - e.pressPosition).Length() >= dragThreshold))
        {
            Execute<IBeginDragHandler>(e.pointerDrag, h => h.OnBeginDrag(_pointer));
            e.dragging = true;
        }
        if (!e.dragging || !e.IsPointerMoving()) return;
        // A drag taken by another element than the pressed one cancels the press and its click.
        if (e.pointerPress != null && e.pointerPress != e.pointerDrag)
        {
            Execute<IPointerUpHandler>(e.pointerPress, h => h.OnPointerUp(_pointer));
            e.eligibleForClick = false;
            e.pointerPress = null;
        }
        Execute<IDragHandler>(e.pointerDrag, h => h.OnDrag(_pointer));
    }

    private void Release(RaycastResult hit)
    {
        var e = _pointer;
        if (e.pointerPress != null)
        {
            Execute<IPointerUpHandler>(e.pointerPress, h => h.OnPointerUp(e));
            var clickHandler = FindHandler<IPointerClickHandler>(hit.sceneObject);
            if (e.eligibleForClick && clickHandler == e.pointerPress && e.pointerPress.ActiveInHierarchy)
                Execute<IPointerClickHandler>(e.pointerPress, h => h.OnPointerClick(e));
        }
        if (e.pointerDrag != null && e.dragging) Execute<IEndDragHandler>(e.pointerDrag, h => h.OnEndDrag(e));
        e.eligibleForClick = false;
        e.pointerPress = null;
        e.rawPointerPress = null;
        e.pointerDrag = null;
        e.dragging = false;
    }

    private void UpdateHover(SceneObject? now)
    {
        // The calls read the field: a lambda that captured the local would cost an object every frame.
        var e = _pointer;
        e.pointerEnter = now;
        _newChain.Clear();
        for (var t = now?.Transform; t != null; t = t.Parent) _newChain.Add(t.SceneObject);
        foreach (var old in _hoverChain)
            if (!_newChain.Contains(old) && old.IsAlive) Execute<IPointerExitHandler>(old, h => h.OnPointerExit(_pointer));
        for (int i = _newChain.Count - 1; i >= 0; i--)
            if (!_hoverChain.Contains(_newChain[i])) Execute<IPointerEnterHandler>(_newChain[i], h => h.OnPointerEnter(_pointer));
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    private static bool Usable(Component c) => c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>The nearest object from <paramref name="start"/> upward holding a live handler of type T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && Usable(c)) return t.SceneObject;
        return null;
    }

    private static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target != null) Execute(target, call);
        return target;
    }

    /// <summary>Calls every live handler of type T on one object; a failing handler is logged.</summary>
    private static void Execute<T>(SceneObject target, Action<T> call) where T : class
    {
        if (!target.IsAlive) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !Usable(comps[i])) continue;
            try { call(h); }
            catch (Exception ex) { Log.Error($"{comps[i].GetType().Name} on {target.Name} failed handling {typeof(T).Name}: {ex}"); }
        }
    }
}
