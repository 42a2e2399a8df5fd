using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game.Input;

/// <summary>
/// Turns pointer and keyboard input into selection, camera movement and orders during a game.
/// Sits on the camera rig (the object that carries the camera as a child) and runs every frame.
/// </summary>
public class RTSInputController : Behaviour
{
    /// <summary>Where the camera sits inside the rig at the start of every game.</summary>
    public static readonly Vector3 CameraStartPosition = new(-35.822f, 50f, -35.822f);
    public const float DoublePressTime = 0.35f;
    public const float DoublePressDistance = 100f;
    /// <summary>A box smaller than this in both directions (pixels) is a click.</summary>
    public const float ClickSize = 10f;
    /// <summary>World units a drag must pass before it stops counting toward a double press.</summary>
    public const float DragThreshold = 0.2f;
    public const float RayLength = 150f;

    /// <summary>Control-group keys: back-quote, then 1 to 9 and 0, as the bottom panel shows them.</summary>
    public static readonly KeyCode[] ControlGroupKeys =
    {
        KeyCode.BackQuote, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5,
        KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8, KeyCode.Alpha9, KeyCode.Alpha0,
    };

    // Set in the scene.
    public Transform? cameraTransform;
    /// <summary>The minimap's interface element; a drag that starts on it does not move the camera.</summary>
    public SceneObject? minimap;
    public SceneObject? selectionBox;
    public UIStateCurrent uiState = new();
    /// <summary>Easing rate of the rig and the camera, per second.</summary>
    public float moveTime;
    public SceneObject? victoryEffects;
    public SceneObject? bottomPanelUIElements;
    public SceneObject? gameEndPanel;
    public List<GameTip> gameTips = new();
    /// <summary>Rig speed, world units per second, for the arrow keys, W A S D and the window's edges.</summary>
    public float keyPanSpeed = 25f;
    /// <summary>Pixels from the window's edge within which the pointer pans the camera.</summary>
    public float edgeMargin = 4f;
    /// <summary>Change of the camera's height inside the rig per wheel notch.</summary>
    public float zoomStep = 4f;
    public float minZoomHeight = 20f;
    public float maxZoomHeight = 70f;

    // Run-time state.
    public Camera? cam;
    public Vector3 newPos;
    public Vector3 newZoom;
    public Vector3 dragStartPos;
    public Vector3 dragCurrentPos;
    public RectTransform? boxRect;
    public Vector2 selectionBoxOrigin;
    public SelectableObject? clickedBeforeDrag;
    public SelectableObject? prevClickedBeforeDrag;
    public Ray ray;
    public Vector3 lastPositionClicked = Mathf.NoPoint;
    public float lastTimeClicked;
    public RaycastResult raycastResult;
    public List<SelectableObject> tempPrevSelected = new();
    public List<SelectableObject> tempSelected = new();
    public NavPath path = new();
    /// <summary>The formation of the last move order: one destination per selection entry.</summary>
    public List<Vector3> pathDestinations = new();
    /// <summary>The last control-group key that recalled a group and when; a quick second press centres the camera.</summary>
    public int lastControlGroupKey = -1;
    public float lastControlGroupTime = float.NegativeInfinity;

    private bool ShiftHeld => Input.ShiftHeld;
    private bool BoxActive => selectionBox != null && selectionBox.ActiveSelf;
    private Vector3 Pointer => Input.mousePosition;

    protected override void Awake()
    {
        if (cameraTransform != null) cameraTransform.LocalPosition = CameraStartPosition;
        World.TargetFrameRate = 30;
        cam = Camera.MainOf(World) ?? cameraTransform?.SceneObject.GetComponent<Camera>();
        path = new NavPath();
        newZoom = cameraTransform != null ? cameraTransform.LocalPosition : CameraStartPosition;
        boxRect = selectionBox?.GetComponent<RectTransform>();
        ResetBoxRect();
        uiState.Init();
        RTSSelection.Prepare(cam, uiState);
        RTSUtil.Prepare(cam, uiState, bottomPanelUIElements, gameEndPanel, victoryEffects, gameTips);
    }

    protected override void Update()
    {
        if (Time.timeScale == 0) return;
        newPos = Transform.Position;
        bool isOverUI = false;
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0) || Input.GetMouseButtonDown(1))
            isOverUI = RTSUtil.IsPointerOverUIObject(out raycastResult);
        BeginSelection(isOverUI);
        DragSelection();
        EndSelection(false);
        MoveInput(isOverUI);
        if (!IsEditingText())
        {
            ControlGroupInput();
            KeyboardCameraInput();
        }
        ZoomInput();
    }

    // ------------------------------------------------------------------ modes

    public void SetState(UIState.ACTION_STATE newState)
    {
        if (newState != uiState.GetState()) uiState.SetState(newState);
    }

    public void SetMoveState()
    {
        SetState(UIState.ACTION_STATE.Move);
        RTSUtil.grid?.DeselectObjectType();
    }

    public void SetAttackState()
    {
        SetState(UIState.ACTION_STATE.Attack);
        RTSUtil.grid?.DeselectObjectType();
    }

    /// <summary>Enters placement and hands the grid the builder for the building.</summary>
    public void SetBuildState()
    {
        SetState(UIState.ACTION_STATE.Build);
        var grid = RTSUtil.grid;
        if (grid == null) return;
        grid.SetObjectType(this);
        grid.selectable = ChooseBuilder();
    }

    public void SetHoldState()
    {
    }

    /// <summary>
    /// The first own builder that is free; else the last one walking to a site; else the last one
    /// building; none without builders.
    /// </summary>
    public static SelectableObject? ChooseBuilder()
    {
        SelectableObject? lastWalking = null, lastBuilding = null;
        foreach (var s in RTSSelection.GetSelectables())
        {
            if (!s.CompareTag(RTSUtil.own) || !s.builder || s.unit == null) continue;
            var state = s.unit.GetState();
            if (state == Unit.STATE.MoveToBuild) lastWalking = s;
            else if (state == Unit.STATE.Build) lastBuilding = s;
            else return s;
        }
        return lastWalking ?? lastBuilding;
    }

    // ------------------------------------------------------------------ selection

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
        if (MathF.Abs(pointer.X - lastPositionClicked.X) > DoublePressDistance)
        {
            lastPositionClicked = pointer;
            return;
        }
        float oldY = lastPositionClicked.Y;
        lastPositionClicked = pointer;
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
                if (clickedBeforeDrag.CompareTag(RTSUtil.own) && clickedBeforeDrag.unit != null && !tempSelected.Contains(clickedBeforeDrag))
                    tempSelected.Add(clickedBeforeDrag);
                clickedBeforeDrag = null;
            }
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

    // ------------------------------------------------------------------ camera drag and orders

    public void MoveInput(bool isOverUI)
    {
        if (BoxActive || cam == null) return;
        var pointer = Pointer;
        if (Input.GetMouseButtonDown(0))
        {
            ray = cam.ScreenPointToRay(pointer);
            if (RTSUtil.plane.Raycast(ray, out float enter)) dragStartPos = ray.GetPoint(enter);
        }
        if (Input.GetMouseButton(0) && !StartedOnMinimap())
        {
            var dragRay = cam.ScreenPointToRay(pointer);
            if (RTSUtil.plane.Raycast(dragRay, out float enter))
            {
                dragCurrentPos = dragRay.GetPoint(enter);
                // Signed on purpose: only a drag toward -x or -z passes the threshold this way.
                if (dragStartPos.X - dragCurrentPos.X > DragThreshold || dragStartPos.Z - dragCurrentPos.Z > DragThreshold)
                    ClearDoublePress();
                newPos = Transform.Position + dragStartPos - dragCurrentPos;
            }
        }
        float factor = Mathf.Clamp01(Time.deltaTime * moveTime);
        var rig = Transform.Position;
        if (newPos != rig)
        {
            if (newPos.X != rig.X) newPos.X = Math.Clamp(newPos.X, RTSUtil.xMapClamp[0], RTSUtil.xMapClamp[1]);
            if (newPos.Z != rig.Z) newPos.Z = Math.Clamp(newPos.Z, RTSUtil.zMapClamp[0], RTSUtil.zMapClamp[1]);
            Transform.Position = Vector3.Lerp(rig, newPos, factor);
        }
        if (cameraTransform != null) cameraTransform.LocalPosition = Vector3.Lerp(cameraTransform.LocalPosition, newZoom, factor);

        OrderInput(isOverUI);
    }

    /// <summary>Whether the last press or release was over the minimap or one of its parts.</summary>
    private bool StartedOnMinimap()
    {
        if (minimap == null) return false;
        for (var t = raycastResult.sceneObject?.Transform; t != null; t = t.Parent)
            if (t.SceneObject == minimap) return true;
        return false;
    }

    /// <summary>Secondary-button orders: attack or follow a clicked object, else move to the ground point.</summary>
    private void OrderInput(bool isOverUI)
    {
        if (isOverUI || uiState.GetState() == UIState.ACTION_STATE.Build || !Input.GetMouseButtonDown(1)) return;
        var selection = uiState.GetSelected();
        if (selection == null || selection.Count == 0 || selection[0] == null || !selection[0].CompareTag(RTSUtil.own)) return;
        ClearDoublePress();
        var pointer = Pointer;
        clickedBeforeDrag = RTSSelection.GetSelectableAtPosition(pointer);
        if (clickedBeforeDrag != null)
        {
            CommandToClickedUnit(clickedBeforeDrag.CompareTag(RTSUtil.enemy));
            return;
        }
        ray = cam!.ScreenPointToRay(pointer);
        HandleMovement(ray, false);
    }

    /// <summary>Objects the orders may reach: alive and active (a dead unit waits in the pool, inactive).</summary>
    private static bool Exists(SelectableObject? s) => s != null && s.IsAlive && s.SceneObject.ActiveInHierarchy;

    public void CommandToClickedUnit(bool isAttackTarget)
    {
        if (!ShiftHeld) SetState(UIState.ACTION_STATE.Default);
        var target = clickedBeforeDrag;
        clickedBeforeDrag = null;
        if (target == null) return;
        string tag = target.Tag;
        var selection = uiState.GetSelected();
        if (selection == null) return;

        bool first = true;
        if (isAttackTarget && (tag == RTSUtil.enemy || tag == RTSUtil.own))
        {
            foreach (var s in selection.ToArray())
            {
                if (!Exists(s) || !s.enabled) continue;
                if (first) GlobalSound.RandomResponse(s.attackResponses);
                first = false;
                if (s.unit != null && target.withStats != null) s.unit.AttackTarget(target.withStats, false);
            }
            return;
        }
        foreach (var s in selection.ToArray())
        {
            if (!Exists(s) || !s.enabled || s.unit == null) continue;
            if (first) GlobalSound.RandomResponse(s.yesResponses);
            first = false;
            s.unit.Follow(target, false);
        }
    }

    /// <summary>Moves or attack-moves the selection to the ground point under <paramref name="orderRay"/>, in formation.</summary>
    public void HandleMovement(Ray orderRay, bool isAttackMove)
    {
        if (!ShiftHeld) SetState(UIState.ACTION_STATE.Default);
        var selection = uiState.GetSelected();
        if (selection == null || selection.Count == 0) return;
        if (!World.Physics.Raycast(orderRay, RayLength, RTSSelection.terrainLayerMask, out var hit)) return;
        var target = hit.point;

        SelectableObject? refUnit = null;
        foreach (var s in selection)
            if (Exists(s) && s.enabled && s.CompareTag(RTSUtil.own) && s.unit != null && s.unit.IsAlive && s.unit.enabled)
            {
                refUnit = s;
                break;
            }
        if (refUnit == null) return;
        if (!QueryPath(refUnit.agent, target)) return;

        var marker = ResourcesManager.CreateActor(MovePointer.TemplatePath, target);
        if (marker != null)
        {
            marker.GetComponent<MovePointer>()?.SetColor(isAttackMove);
            marker.SetActive(true);
        }

        pathDestinations = new List<Vector3>();
        int amount = selection.Count;
        float radius = refUnit.radius;
        while (amount > 0)
        {
            float offset = amount == 1 ? 0f : radius * amount * 0.25f;
            GenerateCirclePathDestination(refUnit, ref amount, target, offset, pathDestinations, selection, out _);
        }

        var units = selection.ToArray();
        bool first = true;
        for (int i = 0; i < units.Length; i++)
        {
            var s = units[i];
            if (!Exists(s) || !s.enabled || s.unit == null) continue;
            var destination = pathDestinations[i];
            // Only an entry without a navigation agent holds the placeholder; never send a unit to infinity.
            if (!Mathf.IsFinite(destination)) continue;
            if (isAttackMove)
            {
                s.unit.AttackMoveTo(destination, false);
                if (first) GlobalSound.RandomResponse(s.attackResponses);
            }
            else
            {
                s.unit.MoveTo(destination, false);
                if (first) GlobalSound.RandomResponse(s.yesResponses);
                RTSUtil.CompleteTip(RTSUtil.moveTip);
            }
            first = false;
        }
    }

    /// <summary>
    /// Appends one ring of destinations around <paramref name="targetPosition"/>, about half of
    /// what is still to make, on an arc from +x toward 180 degrees. An entry whose own path to the
    /// target is invalid still takes its place on the ring (the current point), so every entry
    /// gets exactly one destination and the unit tries to get as near as it can.
    /// </summary>
    public void GenerateCirclePathDestination(SelectableObject refUnit, ref int amount, Vector3 targetPosition, float offset,
        List<Vector3> destinations, List<SelectableObject> units, out int generatedAmount)
    {
        generatedAmount = 0;
        if (amount < 1) return;
        int step = 360 / amount;
        int angle = 0;
        var point = targetPosition + new Vector3(offset, 0, 0);
        int i = 0;
        while (true)
        {
            int index = destinations.Count;
            var entry = index < units.Count ? units[index] : null;
            if (generatedAmount > 0 && (!Exists(entry) || !entry!.enabled || entry.agent == null))
            {
                destinations.Add(Mathf.NoPoint);
                amount--;
                generatedAmount++;
            }
            else
            {
                // The path is asked for its status only; an invalid one keeps the point too (see above).
                if (generatedAmount > 0) QueryPath(entry!.agent, targetPosition);
                destinations.Add(point);
                amount--;
                generatedAmount++;
                angle += step;
                float rad = angle * Mathf.Deg2Rad;
                point = targetPosition + new Vector3(MathF.Cos(rad), 0, MathF.Sin(rad)) * offset;
                i++;
            }
            if (i >= amount) return;
        }
    }

    /// <summary>Whether the agent has a valid path to <paramref name="target"/>; a disabled agent is switched on for the query.</summary>
    private bool QueryPath(NavAgent? agent, Vector3 target)
    {
        if (agent == null || !agent.IsAlive) return false;
        bool wasDisabled = !agent.enabled;
        if (wasDisabled) agent.enabled = true;
        agent.CalculatePath(target, path);
        if (wasDisabled) agent.enabled = false;
        return path.status != PathStatus.Invalid;
    }

    // ------------------------------------------------------------------ control groups, keys, edges, wheel

    private bool IsEditingText() => World.HasSystem<EventSystem>() && World.EventSystem.isEditingText;

    private void ControlGroupInput()
    {
        foreach (var key in ControlGroupKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            int code = (int)key;
            if (Input.ControlHeld) uiState.SetControlGroup(code);
            else if (ShiftHeld) uiState.AddToControlGroup(code);
            else RecallControlGroup(code);
        }
    }

    /// <summary>Selects the group's living members; a second press within the double-press time centres the camera on them.</summary>
    public void RecallControlGroup(int keyCode)
    {
        if (!uiState.GetControlGroups().TryGetValue(keyCode, out var group)) return;
        var living = new List<SelectableObject>();
        foreach (var s in group)
            if (Exists(s) && !living.Contains(s)) living.Add(s);
        if (living.Count == 0) return;

        var previous = new List<SelectableObject>();
        foreach (var s in RTSSelection.GetSelectables())
            if (s.selected) previous.Add(s);
        ApplySelection(living, previous, false);

        float now = Time.time;
        bool twice = keyCode == lastControlGroupKey && now - lastControlGroupTime <= DoublePressTime;
        lastControlGroupKey = keyCode;
        lastControlGroupTime = now;
        if (twice) CentreOn(living);
    }

    private void CentreOn(List<SelectableObject> objects)
    {
        var sum = Vector3.Zero;
        foreach (var s in objects) sum += s.Transform.Position;
        var centre = sum / objects.Count;
        var rig = Transform.Position;
        Transform.Position = ClampToMap(new Vector3(centre.X, rig.Y, centre.Z));
    }

    private static Vector3 ClampToMap(Vector3 p) => new(
        Math.Clamp(p.X, RTSUtil.xMapClamp[0], RTSUtil.xMapClamp[1]), p.Y,
        Math.Clamp(p.Z, RTSUtil.zMapClamp[0], RTSUtil.zMapClamp[1]));

    /// <summary>Arrow keys, W A S D and the window's edges pan the rig along the ground, as seen from the camera.</summary>
    private void KeyboardCameraInput()
    {
        if (BoxActive || cameraTransform == null) return;
        float right = 0, forward = 0;
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D)) right += 1;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A)) right -= 1;
        if (Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W)) forward += 1;
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S)) forward -= 1;
        if (Input.PointerInside)
        {
            var p = Input.PointerPosition;
            float w = World.Screen.Width, h = World.Screen.Height;
            if (p.X <= edgeMargin) right -= 1;
            else if (p.X >= w - 1 - edgeMargin) right += 1;
            if (p.Y <= edgeMargin) forward -= 1;
            else if (p.Y >= h - 1 - edgeMargin) forward += 1;
        }
        right = Math.Clamp(right, -1, 1);
        forward = Math.Clamp(forward, -1, 1);
        if (right == 0 && forward == 0) return;

        var f = Planar(cameraTransform.Forward);
        var r = Planar(cameraTransform.Right);
        var move = (r * right + f * forward) * keyPanSpeed * Time.deltaTime;
        Transform.Position = ClampToMap(Transform.Position + move);
    }

    private static Vector3 Planar(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    /// <summary>The wheel changes the camera's height inside the rig, along the line it looks down.</summary>
    private void ZoomInput()
    {
        float wheel = Input.mouseScrollDelta;
        if (wheel == 0 || newZoom.Y <= 0) return;
        float height = Math.Clamp(newZoom.Y - wheel * zoomStep, minZoomHeight, maxZoomHeight);
        newZoom *= height / newZoom.Y;
    }
}
