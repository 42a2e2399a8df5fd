using System.Numerics;
using Engine;
using Engine.UI.Widgets;
using Game.Input;
using Game.Units;

namespace Game.UI.Hud;

/// <summary>A tile of a multiple selection: the object's portrait and health bar; a click selects it alone.</summary>
public class SelectedUnit : Behaviour, IHealthTile
{
    public RawImage? portrait;
    /// <summary>The health bar; may be absent.</summary>
    public Image? fill;
    public SelectableObject? selectable;
    public WithStats? withStats;

    public void SetHealth(float value, Color color)
    {
        if (fill == null) return;
        fill.fillAmount = value;
        fill.color = color;
    }

    /// <summary>The tile vanishes but keeps its place among the others.</summary>
    public void Hide() => Transform.LocalScale = Vector3.Zero;

    /// <summary>The object's name and health, and what a click does.</summary>
    public string Tooltip()
    {
        if (selectable == null || !selectable.IsAlive) return "";
        var name = BottomPanel.DisplayName(selectable);
        var w = selectable.withStats;
        var health = w != null ? "\n" + w.stats.health.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / "
            + w.defaultStats.health.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        return name + health + "\nClick to select it alone.";
    }

    /// <summary>Leaves the tile's object alone selected; the panel redraws as a single selection.</summary>
    public void OnClick()
    {
        var ui = RTSUtil.uiState;
        if (ui == null || selectable == null) return;
        var previous = ui.GetSelected();
        var clicked = selectable;
        ui.SetSelected(new List<SelectableObject> { clicked });
        if (previous == null) return;
        foreach (var s in previous)
            if (s != null && s != clicked && s.IsAlive) s.selected = false;
    }
}
