using Engine;
using Engine.UI.Events;

namespace Game.UI.Hud;

// The production buttons' hotkeys: Q W E R … press the buttons in the order of the stock.
public partial class BottomPanel
{
    /// <summary>The tooltip the production buttons open; may be absent.</summary>
    public HudTooltip? tooltip;
    /// <summary>Shown in the production area of an own building that offers nothing yet; may be absent.</summary>
    public SceneObject? productionHint;

    /// <summary>Whether <paramref name="key"/> presses a production button now.</summary>
    public bool TakesKey(KeyCode key) => ProductionButton(key) != null;

    protected override void Update()
    {
        if (Time.timeScale == 0 || (World.HasSystem<EventSystem>() && World.EventSystem.isEditingText)) return;
        for (int i = 0; i < SpawnUnit.Hotkeys.Length; i++)
        {
            if (!Input.GetKeyDown(SpawnUnit.Hotkeys[i])) continue;
            ProductionButton(SpawnUnit.Hotkeys[i])?.OnClick();
        }
    }

    /// <summary>The shown production button whose hotkey is <paramref name="key"/>.</summary>
    private SpawnUnit? ProductionButton(KeyCode key)
    {
        if (key == KeyCode.None || spawnablesPanel == null || !spawnablesPanel.ActiveInHierarchy) return null;
        var container = spawnablesPanel.Transform;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var button = child.GetComponent<SpawnUnit>();
            if (button != null && button.hotkey == key) return button;
        }
        return null;
    }
}
