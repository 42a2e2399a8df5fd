using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using Game.Construction;
using Game.Core;
using Game.Units;

namespace Game.Input;

/// <summary>
/// Turns pointer and keyboard input into selection, camera movement and orders during a game.
/// Sits on the camera rig (the object that carries the camera as a child) and runs every frame.
/// </summary>
public partial class RTSInputController : Behaviour, IBuildPlacer
{
    /// <summary>Where the camera sits inside the rig at the start of every game.</summary>
    public static readonly Vector3 CameraStartPosition = new(-35.822f, 50f, -35.822f);
    public const float DoublePressTime = 0.35f;
    public const float DoublePressDistance = 100f;
    /// <summary>A box smaller than this in both directions (pixels) is a click.</summary>
    public const float ClickSize = 10f;
    /// <summary>World units a drag must pass before it stops counting toward a double press.</summary>
    public const float DragThreshold = 0.2f;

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
    /// <summary>Letters the heads-up display uses as hotkeys at the moment; they do not pan the view then.</summary>
    public Func<KeyCode, bool>? keyTaken;
    /// <summary>Rig speed, world units per second, for the arrow keys, W A S D and the window's edges.</summary>
    public float keyPanSpeed = 25f;
    /// <summary>Pixels from the window's edge within which the pointer pans the camera.</summary>
    public float edgeMargin = 4f;
    /// <summary>Change of the camera's height inside the rig per wheel notch.</summary>
    public float zoomStep = 4f;
    public float minZoomHeight = 20f;
    public float maxZoomHeight = 70f;

    // Found and made at run time; others read them.
    public Camera? cam;
    /// <summary>The formation of the last move order: one destination per selection entry.</summary>
    public List<Vector3> pathDestinations = new();

    // Run-time state.
    private Vector3 newPos;
    private Vector3 newZoom;
    private Vector3 dragStartPos;
    private Vector3 dragCurrentPos;
    private RectTransform? boxRect;
    private Vector2 selectionBoxOrigin;
    private SelectableObject? clickedBeforeDrag;
    private SelectableObject? prevClickedBeforeDrag;
    private Ray ray;
    private Vector3 lastPositionClicked = Mathf.NoPoint;
    private float lastTimeClicked;
    private RaycastResult raycastResult;
    private List<SelectableObject> tempPrevSelected = new();
    private List<SelectableObject> tempSelected = new();
    private NavPath path = new();
    /// <summary>The last control-group key that recalled a group and when; a quick second press centres the camera.</summary>
    private int lastControlGroupKey = -1;
    private float lastControlGroupTime = float.NegativeInfinity;

    private bool ShiftHeld => Input.ShiftHeld;
    private bool BoxActive => selectionBox != null && selectionBox.ActiveSelf;
    private Vector3 Pointer => new(Input.PointerPosition, 0);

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
            BuildKeyInput();
            KeyboardCameraInput();
        }
        ZoomInput();
    }

    // ------------------------------------------------------------------ modes

    public void SetState(UIState.ACTION_STATE newState)
    {
        if (newState != uiState.GetState()) uiState.SetState(newState);
    }

    void IBuildPlacer.EndBuildMode() => SetState(UIState.ACTION_STATE.Default);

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
        grid.selectable = ChooseBuilder(uiState.GetSelected()) ?? ChooseBuilder();
    }

    public void SetHoldState()
    {
    }

    /// <summary>
    /// The first own builder that is free; else the last one walking to a site; else the last one
    /// building; none without builders.
    /// </summary>
    public static SelectableObject? ChooseBuilder() => ChooseBuilder(RTSSelection.GetSelectables());

    /// <summary>The same choice among <paramref name="candidates"/>; the build mode asks the selection first.</summary>
    public static SelectableObject? ChooseBuilder(IEnumerable<SelectableObject>? candidates)
    {
        if (candidates == null) return null;
        SelectableObject? lastWalking = null, lastBuilding = null;
        foreach (var s in candidates)
        {
            if (s == null || !s.IsAlive || !s.IsActiveAndEnabled) continue;
            if (!s.CompareTag(RTSUtil.own) || !s.builder || s.unit == null) continue;
            var state = s.unit.GetState();
            if (state == Unit.STATE.MoveToBuild) lastWalking = s;
            else if (state == Unit.STATE.Build) lastBuilding = s;
            else return s;
        }
        return lastWalking ?? lastBuilding;
    }
}
