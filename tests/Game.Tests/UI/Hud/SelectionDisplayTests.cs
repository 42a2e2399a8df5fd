/*
 * Checks what the bottom panel shows for a selection: tiles for several objects, stats for a
 * single one, the large portrait, the group indicators and the reply sound. Tests change the
 * selection through HudScene or a click, or change a unit's health, and then read the panel. Many
 * of them run no frames in between, so they also require the panel to react within the call
 * itself. Tiles are reused from one selection to the next, which is why several tests hold on to a
 * tile and look at it again later.
 */
using System.Numerics;
using Engine;
using Game.UI.Hud;

namespace Game.Tests.UI.Hud;

public class SelectionDisplayTests
{
    private const string Own = "Own", Enemy = "Enemy";

    [Fact]
    public void FiveAfterEightReusesTheFirstFiveTilesAndHidesTheRest()
    {
        using var s = new HudScene();
        var units = s.SpawnMany(8);
        s.Select(units.ToArray());
        var tiles = s.ActiveTiles();
        Assert.Equal(8, tiles.Count);
        Assert.Equal(units, tiles.Select(t => t.selectable));

        // Leaves units 3 to 7, so the tile that showed unit 0 must now show unit 3.
        s.Select(units.Skip(3).ToArray());

        var all = HudScene.Children<SelectedUnit>(s.Panel.multipleSelected!);
        // Hidden tiles are counted too: still eight, so none was added or removed for the smaller
        // selection.
        Assert.Equal(8, all.Count);
        Assert.Equal(tiles.Take(5), all.Take(5));
        Assert.All(all.Take(5), t => Assert.True(t.SceneObject.ActiveSelf));
        Assert.All(all.Skip(5), t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.Equal(units.Skip(3), all.Take(5).Select(t => t.selectable));
        Assert.Same(all[0], units[3].withStats!.uiElement);
        // The first object of the selection is the one linked to the large portrait. The others
        // must hold no link, or their health changes would reach a portrait that is not theirs.
        Assert.Same(s.Panel.selectedPortrait, units[3].withStats!.selectedPortrait);
        Assert.Null(units[4].withStats!.selectedPortrait);
    }

    /// <summary>
    /// 3 of 100 is 0.03 and is raised to the floor of 0.05, as is 0 of 100, while 50 of 100 stays
    /// at 0.5. A maximum of 0 has no ratio, so the bar is 0 and the floor does not apply.
    /// </summary>
    [Theory]
    [InlineData(3, 100, 0.05f, "3 / 100")]
    [InlineData(0, 100, 0.05f, "0 / 100")]
    [InlineData(50, 100, 0.5f, "50 / 100")]
    [InlineData(7, 0, 0f, "7 / 0")]
    public void TheHealthBarHasAFloorOfFivePercentAndAZeroMaximumDrawsAnEmptyBar(int health, int max, float bar, string text)
    {
        using var s = new HudScene();
        var units = s.SpawnMany(2);
        var w = units[0].withStats!;
        // defaultStats holds the maximum and stats the current health. Both are written before the
        // selection, so the first draw already uses them.
        w.defaultStats.health = max;
        w.stats.health = health;

        s.Select(units.ToArray());

        var tile = s.ActiveTiles()[0];
        Assert.Equal(bar, tile.fill!.fillAmount, 4);
        // The colour follows the bar after the floor: 3 of 100 is coloured as 0.05, not 0.03.
        var expected = max > 0 ? Color.Lerp(WithStats.redHealth, WithStats.greenHealth, bar) : WithStats.redHealth;
        Assert.Equal(expected, tile.fill.color);
        Assert.False(float.IsNaN(tile.fill.color.r));
        var portrait = s.Panel.selectedPortrait!;
        Assert.Equal(text, portrait.hpText!.text);
        // The large portrait's fill has no floor, so 3 of 100 gives 0.03 here against 0.05 on the
        // tile, although both use the same colour.
        Assert.Equal(max > 0 ? (float)health / max : 0f, portrait.hpFill!.fillAmount, 4);
        Assert.Equal(expected, portrait.hpText.color);
    }

    [Fact]
    public void OneOwnUnitShowsItsStatsWithInvariantNumbersAndItsHealth()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // German formatting writes 0.4 as "0,4", so a number formatted with the thread's culture
        // would fail below. The finally block puts the old culture back for whatever runs next on
        // this thread.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            using var s = new HudScene();
            var unit = s.Spawn(UnitTemplates.Archer, Own, 0, 14);
            var w = unit.withStats!;
            w.stats.attackDelay = 0.4f;

            s.Select(unit);

            Assert.True(s.Panel.singleSelected!.ActiveSelf);
            Assert.False(s.Panel.multipleSelected!.ActiveSelf);
            Assert.False(s.Panel.spawnablesPanel!.ActiveSelf);
            Assert.Equal("Damage: " + w.stats.attackDamage, s.Panel.singleSelectedDamage!.text);
            Assert.Equal("Delay: 0.4", s.Panel.singleSelectedDelay!.text);
            Assert.DoesNotContain(",", s.Panel.singleSelectedCooldown!.text + s.Panel.singleSelectedRange!.text);
            Assert.Equal($"{w.stats.health} / {w.defaultStats.health}", s.Panel.selectedPortrait!.hpText!.text);
            Assert.Equal("Archer", s.Panel.selectedName!.text);
            Assert.Equal(Vector3.One, s.Panel.selectedPortrait.Transform.LocalScale);

            // Health changes reach the portrait while it shows the unit.
            w.SetHealth(w.defaultStats.health / 2, false);
            Assert.StartsWith((w.defaultStats.health / 2) + " / ", s.Panel.selectedPortrait.hpText.text);
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Fact]
    public void NothingSelectedHidesThePortraitAndEveryArea()
    {
        using var s = new HudScene();
        var units = s.SpawnMany(3);
        s.Select(units.ToArray());
        s.Select();

        // The portrait is hidden by a scale of zero while the areas are switched inactive, so the
        // two need different checks.
        Assert.Equal(Vector3.Zero, s.Panel.selectedPortrait!.Transform.LocalScale);
        Assert.False(s.Panel.multipleSelected!.ActiveSelf);
        Assert.False(s.Panel.singleSelected!.ActiveSelf);
        Assert.False(s.Actions.grid!.ActiveSelf);
    }

    [Fact]
    public void SelectingOwnObjectsPlaysOneWhatReplyAndAnEnemyNone()
    {
        using var s = new HudScene();
        var enemy = s.Spawn(UnitTemplates.Swordsman, Enemy, 6, 20);
        s.Select(enemy);
        // With the enemy selected the count is still zero, so the single reply found below belongs
        // to the own units. Three of them together play one.
        Assert.Equal(0, s.RepliesPlayed);

        var own = s.SpawnMany(3);
        s.Select(own.ToArray());
        Assert.Equal(1, s.RepliesPlayed);
        Assert.Contains(s.Sound.responseAudio.playingClips.Single(), own[0].whatResponses);
    }

    [Fact]
    public void ClickingATileOfFourLeavesThatObjectAloneSelectedAndThePanelInSingleMode()
    {
        using var s = new HudScene();
        var units = s.SpawnMany(4);
        s.Select(units.ToArray());
        // Tiles follow the order of the selection, so index 2 stands for units[2].
        var tile = s.ActiveTiles()[2];

        var at = HudScene.CenterOf(tile);
        // Hovering first brings the tooltip up; otherwise the later check that it is gone would
        // prove nothing.
        s.Input.MoveTo(at.X, at.Y);
        s.Frames(2);
        Assert.StartsWith("Swordsman\n", s.Hud.tooltip.label!.text);
        Assert.True(s.Hud.tooltip.IsShown);

        s.Click(tile);

        Assert.Equal(new[] { units[2] }, s.Selected);
        // The tile went with the multiple selection, and its tooltip with it.
        Assert.False(s.Hud.tooltip.IsShown);
        Assert.True(units[2].selected);
        Assert.All(units.Where(u => u != units[2]), u => Assert.False(u.selected));
        Assert.False(s.Panel.multipleSelected!.ActiveSelf);
        Assert.True(s.Panel.singleSelected!.ActiveSelf);
    }

    [Fact]
    public void ADeathHidesTheTileAndTheNextSelectionBringsItBack()
    {
        using var s = new HudScene();
        var units = s.SpawnMany(3);
        s.Select(units.ToArray());
        var tile = s.ActiveTiles()[1];
        // The death shrinks the tile to zero scale. The next selection gives this same second tile
        // to units[2], so its scale must be set back to one or that unit would stay invisible.
        units[1].withStats!.SetHealth(0, false);
        Assert.Equal(Vector3.Zero, tile.Transform.LocalScale);

        s.Select(units[0], units[2]);

        Assert.Equal(Vector3.One, tile.Transform.LocalScale);
        Assert.Same(units[2], tile.selectable);
    }

    [Fact]
    public void TheDeathOfALoneSelectedUnitTakesItsPortraitNameAndStatsOffTheBar()
    {
        using var s = new HudScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 14);
        s.Select(unit);
        Assert.True(s.Panel.singleSelected!.ActiveSelf);

        // No frame runs after this call, so the portrait, name and stats must be cleared as part
        // of the health change.
        unit.withStats!.SetHealth(0, false);

        Assert.Equal(Vector3.Zero, s.Panel.selectedPortrait!.Transform.LocalScale);
        Assert.False(s.Panel.singleSelected.ActiveSelf);
        Assert.Equal("", s.Panel.selectedName!.text);
    }

    [Fact]
    public void ManyObjectsGetSmallerTilesThatStillFitTheBar()
    {
        using var s = new HudScene();
        var units = s.SpawnMany(40);
        s.Select(units.ToArray());
        // Gives the layout a frame to settle before the rectangles are read.
        s.Frames(1);

        var area = s.Panel.multipleSelected!.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect();
        var tiles = s.ActiveTiles();
        Assert.Equal(40, tiles.Count);
        foreach (var t in tiles)
        {
            var r = t.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect();
            // Tests the low y edge and the right edge of the area, with half a pixel allowed for
            // rounding.
            Assert.True(r.yMin >= area.yMin - 0.5f && r.xMax <= area.xMax + 0.5f, $"tile {r} outside {area}");
        }
    }

    [Fact]
    public void AGroupIndicatorShowsWhileItsGroupHoldsObjectsAndGoesWithTheLastMember()
    {
        using var s = new HudScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 14);
        s.Select(unit);
        var three = s.Panel.Indicator(3)!;
        Assert.False(three.ActiveSelf);

        // The argument is the group number plus 48: 51 lights indicator 3 here, and 49 belongs to
        // tab 1 in the next test.
        s.UI.SetControlGroup(51);
        Assert.True(three.ActiveSelf);
        Assert.False(s.Panel.Indicator(0)!.ActiveSelf);

        // Switching the object off is enough to empty the group, and the indicator must follow
        // without a frame passing.
        unit.SceneObject.SetActive(false);
        Assert.False(three.ActiveSelf);
    }

    [Fact]
    public void ClickingAGroupTabSelectsTheGroup()
    {
        using var s = new HudScene();
        var units = s.SpawnMany(3);
        s.Select(units[0], units[1]);
        s.UI.SetControlGroup(49);
        // Moves the selection away from the group, so the click on the tab has something to change
        // and a flag on units[2] to clear.
        s.Select(units[2]);

        s.Click(s.Panel.Indicator(1)!.GetComponent<Button>()!);

        Assert.Equal(new[] { units[0], units[1] }, s.Selected);
        Assert.False(units[2].selected);
    }

    [Fact]
    public void ASelectionHoldingAnObjectThatIsGoneStillRedrawsTheOthers()
    {
        using var s = new HudScene();
        var units = s.SpawnMany(3);
        s.World.Destroy(units[1].SceneObject);
        s.Frames(1);

        // Goes straight to the UI state, because Select would also write the selected flag on the
        // destroyed object. The two remaining units must fill the tiles without a gap.
        s.UI.SetSelected(new List<SelectableObject> { units[0], units[1], units[2] });

        var tiles = s.ActiveTiles();
        Assert.Equal(new[] { units[0], units[2] }, tiles.Select(t => t.selectable));
        Assert.True(s.Actions.grid!.ActiveSelf);
    }
}
