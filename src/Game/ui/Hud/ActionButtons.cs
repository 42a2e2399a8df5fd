using Engine;
using Engine.UI.Drawing;
using Engine.UI.Events;
using Engine.UI.Widgets;
using Game.Core;
using Game.Input;
using Game.Units;

namespace Game.UI.Hud;

/// <summary>
/// The order buttons (move, attack, build): shown for an own selection, the build button only when
/// a selected object builds and the map has a building grid; the current mode's button carries
/// the highlighted frame; move and attack only while a unit is selected. M and A press the move and attack buttons; B is the input controller's.
/// </summary>
public class ActionButtons : OnMessage<UIStateChanged>
{
    public const KeyCode MoveKey = KeyCode.M;
    public const KeyCode AttackKey = KeyCode.A;

    // Set in the scene.
    public SceneObject? grid;
    public SceneObject? buttonMove, buttonAttack, buttonBuild;
    public Image? buttonMoveFrame, buttonAttackFrame, buttonBuildFrame;
    public Sprite? spriteFrameActive, spriteFrameDefault;
    public Color frameActiveColor = HudStyle.FrameActive;
    public Color frameDefaultColor = HudStyle.FrameDefault;
    /// <summary>The entry points the buttons call.</summary>
    public RTSInputController? input;

    // Run-time state.
    public List<SelectableObject>? selected;
    public UIState.ACTION_STATE prevActionState = UIState.ACTION_STATE.Default;

    public override void Execute(UIStateChanged msg)
    {
        var s = msg.state;
        if (!ReferenceEquals(s.selected, selected))
        {
            selected = s.selected;
            if (selected == null || selected.Count == 0 || (selected.Count == 1 && (selected[0] == null || !selected[0].CompareTag(RTSUtil.own))))
            {
                SetActive(grid, false);
                return;
            }
            SetActive(grid, true);
            SetActive(buttonBuild, RTSUtil.grid != null && selected.Exists(o => o != null && o.builder));
            // Buildings alone take no orders: their move and attack buttons would do nothing.
            bool movable = selected.Exists(o => o != null && o.unit != null);
            SetActive(buttonMove, movable);
            SetActive(buttonAttack, movable);
        }
        if (s.actionState != prevActionState) HighlightActionButtons(s.actionState);
    }

    public void HighlightActionButtons(UIState.ACTION_STATE actionState)
    {
        SetFrame(FrameOf(prevActionState), false);
        SetFrame(FrameOf(actionState), true);
        prevActionState = actionState;
    }

    /// <summary>Whether <paramref name="key"/> presses one of the buttons now; the camera leaves such keys alone.</summary>
    public bool TakesKey(KeyCode key) => grid != null && grid.ActiveInHierarchy
        && ((key == MoveKey && IsShown(buttonMove)) || (key == AttackKey && IsShown(buttonAttack)));

    protected override void Update()
    {
        if (input == null || Time.timeScale == 0 || IsEditingText()) return;
        if (Input.GetKeyDown(MoveKey) && TakesKey(MoveKey)) input.SetMoveState();
        if (Input.GetKeyDown(AttackKey) && TakesKey(AttackKey)) input.SetAttackState();
    }

    public void OnMove() => input?.SetMoveState();
    public void OnAttack() => input?.SetAttackState();
    public void OnBuild() => input?.SetBuildState();

    private Image? FrameOf(UIState.ACTION_STATE state) => state switch
    {
        UIState.ACTION_STATE.Move => buttonMoveFrame,
        UIState.ACTION_STATE.Attack => buttonAttackFrame,
        UIState.ACTION_STATE.Build => buttonBuildFrame,
        _ => null,
    };

    private void SetFrame(Image? frame, bool active)
    {
        if (frame == null) return;
        frame.sprite = active ? spriteFrameActive : spriteFrameDefault;
        frame.color = active ? frameActiveColor : frameDefaultColor;
    }

    private bool IsEditingText() => World.HasSystem<EventSystem>() && World.EventSystem.isEditingText;

    private static bool IsShown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o != null && o.ActiveSelf != active) o.SetActive(active);
    }
}
