using Game.Core;
using Game.Economy;
using Game.Units;

namespace Game.Input;

/// <summary>
/// The UI state store: action mode, selection, production offer, game tip and control groups.
/// Every setter publishes one <see cref="UIStateChanged"/>.
/// </summary>
public sealed class UIStateCurrent : StateStore<UIState, UIStateChanged>, IOfferBoard, IControlGroups
{
    private const string OwnTag = "Own";

    protected override UIStateChanged CreateChangedMessage(UIState state) => new(state);

    public void SetState(UIState.ACTION_STATE actionState) => UpdateState(s => s.actionState = actionState);

    public UIState.ACTION_STATE GetState() => State.actionState;

    /// <summary>Give a new list on every change: receivers spot a new selection by its list reference.</summary>
    public void SetSelected(List<SelectableObject> selected) => UpdateState(s => s.selected = selected);

    public List<SelectableObject> GetSelected() => State.selected;

    public void SetSpawner(Spawner? spawner) => UpdateState(s => s.spawner = spawner);

    public void SetSpawnables(Dictionary<SelectableObject, int>? spawnables) => UpdateState(s => s.spawnables = spawnables);

    public Spawner? GetSpawner() => State.spawner;

    public Dictionary<SelectableObject, int>? GetSpawnables() => State.spawnables;

    public void SetActiveGameTip(GameTip tip) => UpdateState(s => s.activeGameTip = tip);

    /// <summary>A copy: changing it does not change the store.</summary>
    public GameTip GetActiveGameTip() => State.activeGameTip;

    public Dictionary<int, List<SelectableObject>> GetControlGroups() => State.controlGroups;

    /// <summary>Makes group <paramref name="keyCode"/> of the current selection, replacing any former group there.</summary>
    public void SetControlGroup(int keyCode)
    {
        var selection = State.selected;
        if (!CanGroup(selection)) return;
        foreach (var s in selection) s.AddToControlGroup(keyCode);
        UpdateState(s => s.controlGroups[keyCode] = new List<SelectableObject>(selection));
    }

    /// <summary>Adds the selection to group <paramref name="keyCode"/>, creating it when missing.</summary>
    public void AddToControlGroup(int keyCode)
    {
        var selection = State.selected;
        if (!CanGroup(selection)) return;
        UpdateState(s =>
        {
            if (s.controlGroups.TryGetValue(keyCode, out var group))
            {
                foreach (var member in selection)
                {
                    member.AddToControlGroup(keyCode);
                    if (!group.Contains(member)) group.Add(member);
                }
            }
            else
            {
                foreach (var member in selection) member.AddToControlGroup(keyCode);
                s.controlGroups[keyCode] = new List<SelectableObject>(selection);
            }
        });
    }

    /// <summary>Takes one object out of one group; silent when the group does not hold it.</summary>
    public void RemoveFromControlGroup(int keyCode, SelectableObject selectable)
    {
        if (!State.controlGroups.TryGetValue(keyCode, out var group) || !group.Contains(selectable)) return;
        UpdateState(_ => { group.RemoveAll(m => ReferenceEquals(m, selectable)); });
    }

    // Only own objects are grouped, and only the first selected object is looked at.
    private static bool CanGroup(List<SelectableObject>? selection) =>
        selection is { Count: > 0 } && selection[0].CompareTag(OwnTag);
}
