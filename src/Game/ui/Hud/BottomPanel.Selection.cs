/*
 * Redraws the selection area in place from the panel's current selection and stock. ShowSelected
 * picks the case: nothing selected, one object that has died, several objects (ShowMultiple) or
 * one (ShowSingle, which calls ShowStock for a building with a spawner). Tiles and buttons are
 * pooled as children of their containers: TileAt and ButtonAt reuse the child at an index or
 * create one, and surplus children are hidden, not destroyed. The redraw also links each object's
 * stats to the widgets showing it, so those links must be renewed whenever a slot changes hands.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Widgets;
using Game.Core;
using Game.Data.Resources;
using Game.Economy;
using Game.Input;
using Game.Units;

namespace Game.UI.Hud;

// The selection area: tiles for several objects, stats or production for one.
public partial class BottomPanel
{
    /// <summary>Redraws the whole selection area from <see cref="selected"/> and <see cref="spawnables"/>.</summary>
    public void ShowSelected()
    {
        // Only ShowStock can show the hint, and it runs only for a single object with a spawner.
        // Other selections never reach it, so the hint has to be hidden here.
        if (selected is not { Count: 1 } || selected[0].spawner == null) SetActive(productionHint, false);
        if (selected == null || selected.Count == 0)
        {
            SetActive(multipleSelected, false);
            SetActive(singleSelected, false);
            SetActive(spawnablesPanel, false);
            if (selectedName != null) selectedName.text = "";
            selectedPortrait?.Hide();
            return;
        }
        // A lone object that has died ends the redraw here, before its stats, portrait or spawner
        // are read.
        if (selected.Count == 1 && (selected[0] == null || !selected[0].IsAlive))
        {
            SetActive(singleSelected, false);
            SetActive(spawnablesPanel, false);
            selectedPortrait?.Hide();
            return;
        }
        selectedPortrait?.Show();
        if (selected.Count > 1) ShowMultiple(selected);
        else ShowSingle(selected[0]);
    }

    /// <summary>
    /// Slot i always shows objects[i], and the first object also fills the large portrait. The
    /// single object's name is cleared because it would not fit a group.
    /// </summary>
    private void ShowMultiple(List<SelectableObject> objects)
    {
        int n = objects.Count;
        SetActive(multipleSelected, true);
        SetActive(singleSelected, false);
        SetActive(spawnablesPanel, false);
        if (selectedName != null) selectedName.text = "";
        if (multipleSelected == null) return;
        var container = multipleSelected.Transform;
        FitTiles(n);
        // Hides tiles left from a larger selection: with 3 objects and 8 children, tiles 3 to 7 go
        // dark and stay ready for reuse.
        for (int i = n; i < container.ChildCount; i++) SetActive(container.GetChild(i).SceneObject, false);

        for (int i = 0; i < n; i++)
        {
            var o = objects[i];
            var tile = TileAt(container, i);
            if (tile == null) continue;
            // A slot of an object that no longer exists stays empty rather than failing the redraw.
            if (o == null || !o.IsAlive)
            {
                SetActive(tile.SceneObject, false);
                continue;
            }
            // The object this tile showed before loses the large portrait, unless it is the new first one.
            if (i > 0 && tile.withStats != null && tile.withStats != objects[0].withStats) tile.withStats.selectedPortrait = null;
            ShowPortrait(tile.portrait, o);
            var w = o.withStats;
            if (w != null)
            {
                var (v, color) = HealthDisplay(w);
                // The link is made both ways. The next redraw reads tile.withStats to find whom
                // this slot showed before and to take the large portrait away from that object.
                w.uiElement = tile;
                tile.withStats = w;
                tile.SetHealth(v, color);
            }
            tile.selectable = o;
            var source = tile.GetComponent<TooltipSource>();
            if (source != null) source.tooltip = tooltip;
            if (i == 0)
            {
                ShowPortrait(selectedPortrait?.portrait, o);
                // The response plays only when the selection itself changed. Execute clears
                // selectedChanged for a redraw caused by the stock, so a changed count does not
                // make the units speak again.
                if (selectedChanged) GlobalSound.RandomResponse(o.whatResponses);
                if (selectedPortrait != null)
                {
                    if (w != null)
                    {
                        w.selectedPortrait = selectedPortrait;
                        selectedPortrait.SetHealth(w.stats.health, w.defaultStats.health, HealthDisplay(w).color);
                    }
                    else if (selectedPortrait.hpText != null) selectedPortrait.hpText.text = "";
                }
            }
            // The tile is shown last, once its picture, health and links belong to the new object.
            SetActive(tile.SceneObject, true);
            if (tile.Transform.LocalScale != Vector3.One) tile.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// Whether the object has a spawner decides the middle area: production buttons with one, stat
    /// lines without. The portrait and name are filled in both cases, and the stat texts are
    /// written even while their area is hidden.
    /// </summary>
    private void ShowSingle(SelectableObject o)
    {
        SetActive(multipleSelected, false);
        var p = o.spawner;
        if (p == null)
        {
            SetActive(singleSelected, true);
            SetActive(spawnablesPanel, false);
        }
        else
        {
            SetActive(spawnablesPanel, true);
            SetActive(singleSelected, false);
            ShowStock(p);
        }

        ShowPortrait(selectedPortrait?.portrait, o);
        if (selectedName != null) selectedName.text = DisplayName(o);
        // Only an object tagged as the player's own answers, and only on a new selection.
        if (selectedChanged && o.CompareTag(RTSUtil.own)) GlobalSound.RandomResponse(o.whatResponses);

        var w = o.withStats;
        // An object without stats must blank the lines and the health, or the values of the
        // previous selection would remain.
        if (w == null)
        {
            SetText(singleSelectedDamage, "");
            SetText(singleSelectedDelay, "");
            SetText(singleSelectedCooldown, "");
            SetText(singleSelectedRange, "");
            selectedPortrait?.ClearHealth();
            return;
        }
        var stats = w.stats;
        // The invariant culture keeps the decimal point the same on every system language.
        SetText(singleSelectedDamage, "Damage: " + stats.attackDamage.ToString(CultureInfo.InvariantCulture));
        SetText(singleSelectedDelay, "Delay: " + stats.attackDelay.ToString(CultureInfo.InvariantCulture));
        SetText(singleSelectedCooldown, "Cooldown: " + stats.attackCooldown.ToString(CultureInfo.InvariantCulture));
        SetText(singleSelectedRange, "Range: " + stats.attackRange.ToString(CultureInfo.InvariantCulture));
        if (selectedPortrait != null)
        {
            w.selectedPortrait = selectedPortrait;
            selectedPortrait.SetHealth(stats.health, w.defaultStats.health, HealthDisplay(w).color);
        }
    }

    /// <summary>
    /// One button per unit type of the stock. The stock is shown only when it is this building's:
    /// the UI state names the building within reach of an own object, which may be another one.
    /// </summary>
    private void ShowStock(Spawner p)
    {
        if (spawnablesPanel == null) return;
        // A null stock means the offer belongs to another building or there is none. It counts as
        // zero entries below, so the buttons of the previous building are all hidden before the
        // return.
        var stock = lastState != null && lastState.spawner == p ? spawnables : null;
        var container = spawnablesPanel.Transform;
        int k = stock?.Count ?? 0;
        // Nothing on offer at an own building: say how to open its stock.
        SetActive(productionHint, stock == null && p.CompareTag(RTSUtil.own));
        for (int i = k; i < container.ChildCount; i++) SetActive(container.GetChild(i).SceneObject, false);
        if (stock == null) return;
        int j = 0;
        foreach (var (type, left) in stock)
        {
            var button = ButtonAt(container, j);
            // The index advances even for a child without a SpawnUnit, so the next type goes to
            // the next child instead of meeting the same one again.
            if (button == null) { j++; continue; }
            ShowPortrait(button.portrait, type);
            button.spawnable = type;
            button.spawner = p;
            // Hotkeys go by position in the stock. Buttons past the end of the list get None,
            // which ProductionButton refuses to match, so they work by click only.
            button.hotkey = j < SpawnUnit.Hotkeys.Length ? SpawnUnit.Hotkeys[j] : KeyCode.None;
            button.SetCostAndAmount(type.cost, left);
            var source = button.GetComponent<TooltipSource>();
            if (source != null) source.tooltip = tooltip;
            SetActive(button.SceneObject, true);
            if (button.Transform.LocalScale != Vector3.One) button.Transform.LocalScale = Vector3.One;
            j++;
        }
    }

    /// <summary>The value and colour of an object's health bar: at least 0.05; empty with no maximum.</summary>
    public static (float value, Color color) HealthDisplay(WithStats w)
    {
        // Guards the division below against a maximum of zero or less.
        if (w.defaultStats.health <= 0) return (0f, WithStats.redHealth);
        // The floor keeps a sliver of the bar visible: 30 of 120 gives 0.25, while 1 of 100 gives
        // 0.01 and is raised to 0.05. The same value sets the blend from red to green.
        float v = MathF.Max((float)w.stats.health / w.defaultStats.health, 0.05f);
        return (v, Color.Lerp(WithStats.redHealth, WithStats.greenHealth, v));
    }

    /// <summary>How the player reads the object's type: its balance entry, else its object name.</summary>
    public static string DisplayName(SelectableObject o) => o.withStats?.type ?? o.Name;

    /// <summary>
    /// Both picture sources are written each time, since the image is reused. Without a portrait
    /// studio the render texture becomes null and the object's own texture is what remains.
    /// </summary>
    private void ShowPortrait(RawImage? image, SelectableObject o)
    {
        if (image == null) return;
        image.texture = o.portrait;
        image.renderTexture = portraits?.Get(o);
    }

    /// <summary>
    /// Callers count i upwards from 0, so a missing tile is created as the next child. The result
    /// is null when the template yields no object or the child carries no SelectedUnit; callers
    /// skip such a slot.
    /// </summary>
    private SelectedUnit? TileAt(Transform container, int i)
    {
        if (i < container.ChildCount) return container.GetChild(i).SceneObject.GetComponent<SelectedUnit>();
        var created = ResourcesManager.InstantiateActor(SelectedUnitTemplate);
        if (created == null) return null;
        created.Transform.SetParent(container, false);
        return created.GetComponent<SelectedUnit>();
    }

    /// <summary>
    /// Works like TileAt, for production buttons: reuses child j or creates one from its template,
    /// and may return null.
    /// </summary>
    private static SpawnUnit? ButtonAt(Transform container, int j)
    {
        if (j < container.ChildCount) return container.GetChild(j).SceneObject.GetComponent<SpawnUnit>();
        var created = ResourcesManager.InstantiateActor(SpawnUnitTemplate);
        if (created == null) return null;
        created.Transform.SetParent(container, false);
        return created.GetComponent<SpawnUnit>();
    }

    /// <summary>Picks the largest tile side at which <paramref name="n"/> tiles fit the tile area.</summary>
    private void FitTiles(int n)
    {
        var grid = multipleSelected?.GetComponent<GridLayoutGroup>();
        var rect = multipleSelected?.GetComponent<RectTransform>();
        if (grid == null || rect == null) return;
        var size = rect.rect.size;
        // With no usable size yet, the grid keeps its present cell size.
        if (size.X <= 0 || size.Y <= 0) return;
        // The smallest choice is the fallback when no candidate holds all n tiles. The loop stops
        // at the first fit, so TileSizes must run from large to small.
        float side = HudStyle.TileSizes[^1];
        foreach (var candidate in HudStyle.TileSizes)
        {
            float step = candidate + HudStyle.TileSpacing;
            // One spacing is added to the width because the last column needs no gap after it.
            // With width 400, spacing 4 and side 60, 404 / 64 gives 6 columns, which take 380. At
            // least one column and one row are assumed.
            int cols = Math.Max(1, (int)MathF.Floor((size.X + HudStyle.TileSpacing) / step));
            int rows = Math.Max(1, (int)MathF.Floor((size.Y + HudStyle.TileSpacing) / step));
            if (cols * rows >= n) { side = candidate; break; }
        }
        grid.cellSize = new Vector2(side, side);
        grid.spacing = new Vector2(HudStyle.TileSpacing, HudStyle.TileSpacing);
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null) t.text = value;
    }
}
