/*
 * Turns the primary button into a new selection, or into an order while the move or attack mode is
 * on. Update runs BeginSelection, DragSelection and EndSelection in that order each frame: the
 * press stores the object under the pointer in clickedBeforeDrag and a double press opens the box,
 * holding the button sizes it, and the release settles whether it was a click or a box. The box
 * object carries state between these steps, its active flag and its size being read back on
 * release. Click, box and control-group recall all finish in ApplySelection.
 */
using System.Numerics;
using Engine;
using Game.Units;

namespace Game.Input;

// Selection: a click, a double press, and the box dragged after a double press.
public partial class RTSInputController
{
    /// <summary>
    /// Zero anchors and pivot make anchoredPosition the box's lower-left corner, which
    /// DragSelection and InsideBox count on; the zero size makes a release without a drag measure
    /// as a click.
    /// </summary>
    public void ResetBoxRect()
    {
        selectionBoxOrigin = Vector2.Zero;
        if (boxRect != null)
        {
            boxRect.anchoredPosition = Vector2.Zero;
            boxRect.sizeDelta = Vector2.Zero;
            boxRect.anchorMin = Vector2.Zero;
            boxRect.anchorMax = Vector2.Zero;
            boxRect.pivot = Vector2.Zero;
        }
        selectionBox?.SetActive(false);
        ClearDoublePress();
    }

    /// <summary>
    /// Forgets the last press so that the next one starts a new pair; OrderInput calls it too, so a
    /// secondary press between two primary ones breaks the double press.
    /// </summary>
    private void ClearDoublePress()
    {
        lastPositionClicked = Mathf.NoPoint;
        lastTimeClicked = 0;
    }

    public void BeginSelection(bool isOverUI)
    {
        if (!Input.GetMouseButtonDown(0) || isOverUI) return;
        var mode = uiState.GetState();
        if (mode == UIState.ACTION_STATE.Build) return;
        var pointer = Pointer;
        clickedBeforeDrag = RTSSelection.GetSelectableAtPosition(pointer);

        if (mode is UIState.ACTION_STATE.Move or UIState.ACTION_STATE.Attack)
        {
            bool attack = mode == UIState.ACTION_STATE.Attack;
            // CommandToClickedUnit takes its target from clickedBeforeDrag and clears it, so the
            // release that follows finds nothing to select.
            if (clickedBeforeDrag != null) CommandToClickedUnit(attack);
            else if (cam != null)
            {
                ray = cam.ScreenPointToRay(pointer);
                HandleMovement(ray, attack);
            }
            return;
        }

        float now = Time.time;
        float previous = lastTimeClicked;
        lastTimeClicked = now;
        // A press too far away sideways only becomes the first of a possible new pair; its time is
        // already stored above.
        if (MathF.Abs(pointer.X - lastPositionClicked.X) > DoublePressDistance)
        {
            lastPositionClicked = pointer;
            return;
        }
        float oldY = lastPositionClicked.Y;
        lastPositionClicked = pointer;
        // With presses at 10.0 s and 10.3 s, 40 pixels apart, the gap of 0.3 is within 0.35 and
        // the box opens; at 10.4 s it stays shut.
        if (now - previous <= DoublePressTime && MathF.Abs(pointer.Y - oldY) <= DoublePressDistance)
        {
            selectionBox?.SetActive(true);
            selectionBoxOrigin = new Vector2(pointer.X, pointer.Y);
            if (boxRect != null) boxRect.anchoredPosition = selectionBoxOrigin;
        }
    }

    public void DragSelection()
    {
        if (!Input.GetMouseButton(0) || !BoxActive || uiState.GetState() != UIState.ACTION_STATE.Default) return;
        var pointer = Pointer;
        var delta = new Vector2(pointer.X, pointer.Y) - selectionBoxOrigin;
        // Keeps the corner at the lower left whichever way the drag goes: from (300, 200) to (250,
        // 260) it is (250, 200) with size (50, 60).
        var position = new Vector2(delta.X < 0 ? pointer.X : selectionBoxOrigin.X, delta.Y < 0 ? pointer.Y : selectionBoxOrigin.Y);
        if (boxRect != null)
        {
            boxRect.anchoredPosition = position;
            boxRect.sizeDelta = new Vector2(MathF.Abs(delta.X), MathF.Abs(delta.Y));
        }
        foreach (var s in RTSSelection.GetSelectables().ToArray())
        {
            if (!s.CompareTag(RTSUtil.own)) continue;
            s.preSelected = InsideBox(s);
        }
    }

    public void EndSelection(bool isOverUI)
    {
        if (!Input.GetMouseButtonUp(0)) return;
        var size = boxRect?.sizeDelta ?? Vector2.Zero;
        bool isClick = size.X < ClickSize && size.Y < ClickSize;
        // Read before ResetBoxRect switches the box off, since the branches below still need to
        // know that this was a double press.
        bool boxActive = BoxActive;
        var registry = RTSSelection.GetSelectables();

        if (isClick || !boxActive)
        {
            if (boxActive) ResetBoxRect();
            if (clickedBeforeDrag == null)
            {
                // A double press on open ground without dragging is a move order.
                if (boxActive && isClick && cam != null)
                {
                    ray = cam.ScreenPointToRay(Pointer);
                    HandleMovement(ray, false);
                }
                return;
            }
            var clicked = clickedBeforeDrag;
            bool isOwn = clicked.CompareTag(RTSUtil.own);
            tempSelected = new List<SelectableObject> { clicked };
            bool sameAsPrevious = clicked == prevClickedBeforeDrag;
            prevClickedBeforeDrag = clicked;
            WithStats? reference = null;
            if (boxActive && isOwn) reference = clicked.withStats;
            else clicked.FireSelected();

            tempPrevSelected = new List<SelectableObject>();
            foreach (var s in registry.ToArray())
            {
                if (s.selected) tempPrevSelected.Add(s);
                // The first click of the pair set prevClickedBeforeDrag, so only a double press on
                // the same own object adds the visible own objects of its type.
                if (sameAsPrevious && boxActive && reference != null && s != clicked && s.CompareTag(RTSUtil.own)
                    && s.withStats != null && s.withStats.type == reference.type
                    && RTSUtil.IsVisibleOnScreen(s.Transform.Position))
                    tempSelected.Add(s);
            }
            clickedBeforeDrag = null;
            if (isOwn) RTSUtil.CompleteTip(RTSUtil.clickTip);
        }
        else
        {
            tempPrevSelected = new List<SelectableObject>();
            tempSelected = new List<SelectableObject>();
            foreach (var s in registry.ToArray())
            {
                if (s.selected) tempPrevSelected.Add(s);
                if (!s.CompareTag(RTSUtil.own)) continue;
                if (InsideBox(s)) tempSelected.Add(s);
                s.preSelected = false;
            }
            // Must follow the InsideBox tests, which read the rectangle this clears.
            ResetBoxRect();

            // A box that holds units drops the buildings in it.
            bool anyUnit = false, anyOther = false;
            foreach (var s in tempSelected)
            {
                if (s.unit != null) anyUnit = true;
                else anyOther = true;
            }
            if (anyUnit && anyOther)
                for (int i = tempSelected.Count - 1; i >= 0; i--)
                    if (tempSelected[i].unit == null) tempSelected.RemoveAt(i);

            if (clickedBeforeDrag != null)
            {
                // InsideBox tests only an object's position, so the unit pressed at the start can
                // fall outside the box; it is added here.
                if (clickedBeforeDrag.CompareTag(RTSUtil.own) && clickedBeforeDrag.unit != null && !tempSelected.Contains(clickedBeforeDrag))
                    tempSelected.Add(clickedBeforeDrag);
                clickedBeforeDrag = null;
            }
            // An empty box leaves the current selection as it was.
            if (tempSelected.Count == 0) return;
            if (tempSelected.Count > 1) RTSUtil.CompleteTip(RTSUtil.selectTip);
        }

        ApplySelection(tempSelected, tempPrevSelected, ShiftHeld);
    }

    /// <summary>
    /// Makes <paramref name="newSelection"/> the selection: a new list, the former objects behind
    /// it when additive or deselected otherwise, one store message, then the selected flags.
    /// </summary>
    private void ApplySelection(List<SelectableObject> newSelection, List<SelectableObject> previous, bool additive)
    {
        var selected = new List<SelectableObject>(newSelection);
        foreach (var s in previous)
        {
            // With C new and A, B, C selected before, additive gives C, A, B; otherwise A and B
            // are deselected and C keeps its flag untouched.
            if (selected.Contains(s)) continue;
            if (additive) selected.Add(s);
            else s.selected = false;
        }
        uiState.SetSelected(selected);
        foreach (var s in selected)
            if (!s.selected) s.selected = true;
    }

    private bool InsideBox(SelectableObject s)
    {
        if (cam == null || boxRect == null) return false;
        var p = cam.WorldToScreenPoint(s.Transform.Position);
        var min = boxRect.anchoredPosition;
        var max = min + boxRect.sizeDelta;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }
}
