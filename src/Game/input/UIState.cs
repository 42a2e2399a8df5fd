using Game.Core;
using Game.Economy;
using Game.Units;

namespace Game.Input;

/// <summary>The in-game interface state that several components share.</summary>
public sealed class UIState
{
    public enum ACTION_STATE
    {
        Default = 0,
        Move = 1,
        Attack = 2,
        Build = 3,
    }

    public ACTION_STATE actionState = ACTION_STATE.Default;
    /// <summary>The current selection in selection order; replaced by a new list on every change, never edited in place.</summary>
    public List<SelectableObject> selected = new();
    /// <summary>The last production building that found an own object within reach.</summary>
    public Spawner? spawner;
    /// <summary>What that building offers and how many remain; none while no own object is within reach.</summary>
    public Dictionary<SelectableObject, int>? spawnables;
    public GameTip activeGameTip;
    /// <summary>Control groups by key code. A key stays when its group empties; an empty group counts as absent.</summary>
    public Dictionary<int, List<SelectableObject>> controlGroups = new();

    /// <summary>
    /// The stock a panel may show for <paramref name="shown"/>, the one selected object: this
    /// state's stock when that object's spawner is this state's spawner, else none. The panel's
    /// buttons sell from the selected building, so they must show that building's stock.
    /// </summary>
    public Dictionary<SelectableObject, int>? OfferedStock(SelectableObject? shown)
    {
        var spawner = shown?.GetSpawner();
        return spawner != null && this.spawner == spawner ? spawnables : null;
    }
}
