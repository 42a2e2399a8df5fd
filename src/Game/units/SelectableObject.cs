using Engine;

namespace Game;

/// <summary>
/// Makes a unit or building part of the game. Its team is its scene object's tag ("Own" or "Enemy").
/// It remembers the keys of the control groups it joined and leaves all of them when it is
/// deactivated, so a group never holds an inactive object.
/// </summary>
public class SelectableObject : Behaviour
{
    /// <summary>Keys of the control groups this object joined, without duplicates.</summary>
    public List<int> controlGroups = new();

    /// <summary>Notes the key; the group's membership itself lives in the UI state store.</summary>
    public void AddToControlGroup(int keyCode)
    {
        if (!controlGroups.Contains(keyCode)) controlGroups.Add(keyCode);
    }

    protected override void OnDisable()
    {
        // The key list stays as it is: a later activation does not rejoin, and stale keys are harmless.
        var uiState = RTSSelection.uiState;
        if (uiState == null) return;
        for (int i = 0; i < controlGroups.Count; i++) uiState.RemoveFromControlGroup(controlGroups[i], this);
    }
}
