using Engine.UI.Events;
using Game.Units;

namespace Game.Input;

// Control groups: Ctrl with a number key stores the selection, the key recalls it.
public partial class RTSInputController
{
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
}
