using Engine;
using Engine.UI.Widgets;
using Game.Core;
using Game.Input;
using Game.Units;

namespace Game.UI.Hud;

/// <summary>
/// The bottom panel: what is selected and which control groups hold objects, redrawn only from
/// the UI state's messages. Several objects show as tiles, one object as the large portrait with
/// its stats or, for a production building, its production buttons.
/// </summary>
public partial class BottomPanel : OnMessage<UIStateChanged>
{
    public const string SelectedUnitTemplate = SelectedUnitTemplates.Path;
    public const string SpawnUnitTemplate = SpawnUnitTemplates.Path;

    /// <summary>Control-group keys in the order of the indicators: back-quote, 1 to 9, 0.</summary>
    public static readonly int[] ControlGroupKeys = { 96, 49, 50, 51, 52, 53, 54, 55, 56, 57, 48 };

    // Set in the scene.
    public SceneObject? multipleSelected;
    public SceneObject? singleSelected;
    public Text? singleSelectedDamage, singleSelectedDelay, singleSelectedCooldown, singleSelectedRange;
    public SceneObject? spawnablesPanel;
    public SelectedPortrait? selectedPortrait;
    public SceneObject? controlGroup, controlGroup1, controlGroup2, controlGroup3, controlGroup4, controlGroup5,
        controlGroup6, controlGroup7, controlGroup8, controlGroup9, controlGroup0;
    /// <summary>The single object's name over its stats or production buttons; may be absent.</summary>
    public Text? selectedName;
    /// <summary>Renders the pictures of the objects shown; may be absent (no pictures but the objects' own).</summary>
    public PortraitStudio? portraits;

    // Run-time state.
    public List<SelectableObject>? selected;
    public Dictionary<SelectableObject, int>? spawnables;
    public bool selectedChanged;
    /// <summary>The state of the last message: its spawner tells whose stock <see cref="spawnables"/> is.</summary>
    private UIState? lastState;

    protected override void Awake()
    {
        spawnablesPanel?.SetActive(false);
    }

    protected override void Start() => ShowSelected();

    public override void Execute(UIStateChanged msg)
    {
        var s = msg.state;
        lastState = s;
        if (!SpawnablesMatch(spawnables, s.spawnables))
        {
            selectedChanged = false;
            spawnables = s.spawnables;
            ShowSelected();
            return;
        }
        if (!ReferenceEquals(s.selected, selected))
        {
            selectedChanged = true;
            selected = s.selected;
            ShowSelected();
        }
        ShowControlGroups(s.controlGroups);
    }

    /// <summary>Equal stocks: both none, or the same types with the same counts.</summary>
    public static bool SpawnablesMatch(Dictionary<SelectableObject, int>? first, Dictionary<SelectableObject, int>? second)
    {
        if (first == null || second == null) return first == null && second == null;
        if (first.Count != second.Count) return false;
        foreach (var (type, count) in first)
            if (!second.TryGetValue(type, out var other) || other != count) return false;
        return true;
    }

    /// <summary>The indicator of each group key in the message: shown while the group holds objects.</summary>
    private void ShowControlGroups(Dictionary<int, List<SelectableObject>>? groups)
    {
        if (groups == null) return;
        for (int i = 0; i < ControlGroupKeys.Length; i++)
        {
            if (!groups.TryGetValue(ControlGroupKeys[i], out var group)) continue;
            var indicator = Indicator(i);
            if (indicator == null) continue;
            bool show = group is { Count: > 0 };
            if (indicator.ActiveSelf != show) indicator.SetActive(show);
        }
    }

    /// <summary>The indicator of the i-th key of <see cref="ControlGroupKeys"/>.</summary>
    public SceneObject? Indicator(int i) => i switch
    {
        0 => controlGroup,
        1 => controlGroup1,
        2 => controlGroup2,
        3 => controlGroup3,
        4 => controlGroup4,
        5 => controlGroup5,
        6 => controlGroup6,
        7 => controlGroup7,
        8 => controlGroup8,
        9 => controlGroup9,
        10 => controlGroup0,
        _ => null,
    };

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o != null && o.ActiveSelf != active) o.SetActive(active);
    }
}
