/*
 * Exercises the barracks' hire buttons: what they show, when they turn grey, and what a click or
 * hotkey does to gold and stock. Most of the setup runs through SelectedBarracks, which puts a
 * worker at the door before selecting, because a building without one offers nothing. Buttons are
 * looked up by unit type through ButtonFor, and the effects are read from the spawner's stock and
 * the shared gold state. The archer's price of 75 is the figure behind several of the expected
 * amounts.
 */
using System.Numerics;
using Engine;
using Game.UI.Hud;

namespace Game.Tests.UI.Hud;

public class ProductionButtonTests
{
    private static readonly Vector3 At = new(0, 0, 20);

    /// <summary>The barracks selected with a worker at its door: its stock is on offer.</summary>
    private static (HudScene s, Spawner barracks) SelectedBarracks(int gold = 0)
    {
        // The worker and the gold are in place before the selection, so the panel is first drawn
        // with the stock on offer. The scene is handed over undisposed, and the caller must
        // dispose of it.
        var s = new HudScene();
        var barracks = s.Barracks(At);
        s.AtDoor(barracks);
        s.Gold.AddGold(gold);
        s.Select(barracks.selectable!);
        return (s, barracks);
    }

    /// <summary>
    /// Searches the visible buttons afresh on each call, so it can be used again after a redraw.
    /// Single fails the test if the type has no button or more than one.
    /// </summary>
    private static SpawnUnit ButtonFor(HudScene s, string template) => s.Buttons().Single(b => b.spawnable == s.Type(template));

    [Fact]
    public void TheSelectedBarracksShowsOneButtonPerTypeWithPriceCountAndHotkeysInStockOrder()
    {
        var (s, barracks) = SelectedBarracks(gold: 100);
        // A deconstructed tuple cannot be declared with using, so a second local takes on
        // disposing of the scene.
        using var _ = s;

        Assert.True(s.Panel.spawnablesPanel!.ActiveSelf);
        Assert.False(s.Panel.singleSelected!.ActiveSelf);
        var buttons = s.Buttons();
        Assert.Equal(barracks.spawnables.Keys, buttons.Select(b => b.spawnable));
        Assert.Equal(new[] { KeyCode.Q, KeyCode.W, KeyCode.E }, buttons.Select(b => b.hotkey));
        var archer = ButtonFor(s, UnitTemplates.Archer);
        Assert.Equal("75 <sprite index=0>", archer.costText!.text);
        Assert.Equal("x3", archer.amountText!.text);
        Assert.Same(barracks, archer.spawner);
        Assert.False(archer.IsGray);
    }

    [Fact]
    public void PressingAButtonHiresTheUnitTakesTheGoldAndRedrawsWithOneLessWithoutAReply()
    {
        var (s, barracks) = SelectedBarracks(gold: 100);
        using var _ = s;
        var button = ButtonFor(s, UnitTemplates.Archer);
        // Read after the selection has played its own reply, so that reply is not counted against
        // the hire.
        int replies = s.RepliesPlayed;
        int archers = s.World.FindAll<Unit>().Count(u => u.IsActiveAndEnabled && u.withStats!.type == "Archer");

        s.Click(button);

        Assert.Equal(25, s.Gold.GetGold());
        Assert.Equal(archers + 1, s.World.FindAll<Unit>().Count(u => u.IsActiveAndEnabled && u.withStats!.type == "Archer"));
        Assert.Equal("x2", ButtonFor(s, UnitTemplates.Archer).amountText!.text);
        // Two archers remain, but the 25 gold left is below the price of 75, so the button is grey
        // for lack of gold.
        Assert.True(ButtonFor(s, UnitTemplates.Archer).IsGray);
        // The hire's own sound is not a "what" reply of the building.
        Assert.DoesNotContain(s.Sound.responseAudio.playingClips, c => barracks.selectable!.whatResponses.Contains(c));
        Assert.True(s.RepliesPlayed <= replies + 1);
    }

    [Fact]
    public void TheGreyRuleFollowsTheGoldWithoutARedrawOfThePanel()
    {
        var (s, _) = SelectedBarracks();
        using var __ = s;
        // The price is changed on the type itself, and the button drawn earlier still has the old
        // text, hence the new selection below.
        s.Type(UnitTemplates.Worker).cost = 30;
        s.Gold.AddGold(20);
        // A redraw from scratch: deselect and select again.
        var barracks = s.Selected[0];
        s.Select();
        s.Select(barracks);
        var worker = ButtonFor(s, UnitTemplates.Worker);
        Assert.Equal("30 <sprite index=0>", worker.costText!.text);
        Assert.StartsWith("x", worker.amountText!.text);
        Assert.True(worker.IsGray);
        // A marker text: redrawing the button would write the price over it, so its survival shows
        // that just the grey state was updated.
        worker.costText.text = "kept";

        s.Gold.AddGold(10);

        // 20 + 10 gold equals the price of 30, and an exact match is enough to buy. Spending 1
        // leaves 29 and turns the button grey again.
        Assert.False(worker.IsGray);
        Assert.Equal("kept", worker.costText.text);
        s.Gold.SpendGold(1);
        Assert.True(worker.IsGray);
    }

    [Fact]
    public void ASoldOutTypeSaysSoldHasNoCountAndStaysGreyWhateverTheGold()
    {
        var (s, barracks) = SelectedBarracks(gold: 1000);
        using var _ = s;
        // Spawning straight from the building twice uses up the workers in stock without going
        // through the button, which stays on the panel as sold.
        for (int i = 0; i < 2; i++) barracks.Spawn(s.Type(UnitTemplates.Worker));
        var worker = ButtonFor(s, UnitTemplates.Worker);

        Assert.Equal(SpawnUnit.SoldText, worker.costText!.text);
        Assert.Equal("", worker.amountText!.text);
        Assert.True(worker.IsGray);
        s.Gold.AddGold(500);
        Assert.True(worker.IsGray);
        int gold = s.Gold.GetGold();
        s.Click(worker);
        Assert.Equal(gold, s.Gold.GetGold());
    }

    [Fact]
    public void TheHotkeysPressTheButtonsInStockOrderAndTheLetterDoesNotPan()
    {
        var (s, barracks) = SelectedBarracks(gold: 200);
        using var _ = s;
        // W is the hotkey of the second button, so the type at index 1 is the one expected to lose
        // a unit. Its stock is read before the key press.
        var second = s.Buttons()[1].spawnable!;
        int left = barracks.spawnables[second];
        var rig = s.Controller.Transform.Position;

        s.Key(KeyCode.W);

        Assert.Equal(left - 1, barracks.spawnables[second]);
        Assert.Equal(200 - second.cost, s.Gold.GetGold());
        Assert.Equal(rig, s.Controller.Transform.Position);
    }

    [Fact]
    public void ABuildingWithoutAnOwnObjectAtItsDoorShowsAnEmptyProductionArea()
    {
        using var s = new HudScene();
        var barracks = s.Barracks(At);
        s.Frames(2);
        s.Select(barracks.selectable!);

        Assert.True(s.Panel.spawnablesPanel!.ActiveSelf);
        Assert.Empty(s.Buttons());
        Assert.True(s.Panel.productionHint!.ActiveSelf);

        // The selection is not renewed here: the buttons appear, and the hint goes, once the
        // worker has been noticed at the door.
        s.AtDoor(barracks);
        Assert.NotEmpty(s.Buttons());
        Assert.False(s.Panel.productionHint.ActiveSelf);
        s.Select(s.SpawnMany(2).ToArray());
        Assert.False(s.Panel.productionHint.ActiveSelf);
    }

    [Fact]
    public void AnotherBuildingsStockIsNotShownOnTheSelectedOne()
    {
        using var s = new HudScene();
        var offering = s.Barracks(At);
        var idle = s.Barracks(new Vector3(-30, 0, 40));
        s.AtDoor(offering);
        // The UI state already points at the barracks with the worker. The panel must therefore
        // match that spawner with the selected building before it shows any stock.
        Assert.Same(offering, s.UI.GetSpawner());

        s.Select(idle.selectable!);

        Assert.Empty(s.Buttons());
    }

    [Fact]
    public void TheTooltipNamesTheUnitItsKeyPriceAndNumbers()
    {
        var (s, _) = SelectedBarracks(gold: 10);
        using var __ = s;
        var archer = ButtonFor(s, UnitTemplates.Archer);
        var at = HudScene.CenterOf(archer);

        // The pointer rests on the button without pressing, so no hire takes place. With 10 gold
        // against a price of 75, the tooltip must carry the line about missing gold.
        s.Input.MoveTo(at.X, at.Y);
        s.Frames(2);

        var text = s.Hud.tooltip.label!.text;
        Assert.True(s.Hud.tooltip.IsShown);
        Assert.Contains("Archer [" + archer.hotkey + "]", text);
        Assert.Contains("75 <sprite index=0>", text);
        Assert.Contains("Range", text);
        Assert.Contains("Not enough gold", text);
    }
}
