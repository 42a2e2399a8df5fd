/*
 * Checks the order buttons of the bottom bar: when they show, which mode they start, how the
 * highlight follows that mode, and what their tooltips say. HudScene supplies a world with the
 * bar, a camera controller and simulated input. Most tests select units first, since the selection
 * decides which buttons show, then press a button or key and read the mode from the UI state or
 * the order from the units. One test guards the other direction: input on the bar must not reach
 * the world behind it.
 */
using System.Numerics;
using Engine;
using Game.UI.Hud;

namespace Game.Tests.UI.Hud;

public class CommandButtonTests
{
    private const string Own = "Own", Enemy = "Enemy";

    [Fact]
    public void OrderButtonsShowForOwnSelectionsOnlyAndForSeveralObjectsWhateverTheirTag()
    {
        using var s = new HudScene();
        var grid = s.Actions.grid!;
        var enemy = s.Spawn(UnitTemplates.Swordsman, Enemy, 6, 20);
        var own = s.SpawnMany(2);

        // An enemy alone hides the buttons, yet the same enemy together with an own unit shows
        // them: the tag decides only for a selection of one.
        s.Select(enemy);
        Assert.False(grid.ActiveSelf);
        s.Select(own.ToArray());
        Assert.True(grid.ActiveSelf);
        s.Select();
        Assert.False(grid.ActiveSelf);
        s.Select(enemy, own[0]);
        Assert.True(grid.ActiveSelf);
    }

    [Theory]
    [InlineData(true, UnitTemplates.Worker, true)]
    [InlineData(true, UnitTemplates.Swordsman, false)]
    [InlineData(false, UnitTemplates.Worker, false)]
    public void TheBuildButtonNeedsABuilderInTheSelectionAndAMapWithAGrid(bool withGrid, string template, bool shown)
    {
        using var s = new HudScene(withGrid);
        // The swordsman comes first in the selection, so the worker case passes only if the
        // builder is looked for beyond the first unit.
        var a = s.Spawn(UnitTemplates.Swordsman, Own, 0, 14);
        var b = s.Spawn(template, Own, 2, 14);

        s.Select(a, b);

        Assert.True(s.Actions.grid!.ActiveSelf);
        Assert.Equal(shown, s.Actions.buttonBuild!.ActiveSelf);
    }

    [Fact]
    public void ABuildingAloneGetsNoMoveOrAttackButton()
    {
        using var s = new HudScene(withGrid: true);
        var barracks = s.Barracks(new Vector3(0, 0, 20));
        s.Select(barracks.selectable!);

        Assert.True(s.Actions.grid!.ActiveSelf);
        Assert.False(s.Actions.buttonMove!.ActiveSelf);
        Assert.False(s.Actions.buttonAttack!.ActiveSelf);
        // A hidden attack button must also leave its key free, as the camera uses the same key for
        // panning.
        Assert.False(s.Actions.TakesKey(ActionButtons.AttackKey));

        // One unit that can move is enough to bring both buttons back, although the building is
        // still selected.
        s.Select(barracks.selectable!, s.Spawn(UnitTemplates.Swordsman, Own, 0, 14));
        Assert.True(s.Actions.buttonMove.ActiveSelf);
        Assert.True(s.Actions.buttonAttack.ActiveSelf);
    }

    [Fact]
    public void TheHighlightFollowsTheModeFromMoveToAttackAndOffInTheDefaultMode()
    {
        using var s = new HudScene();
        s.Select(s.SpawnMany(2).ToArray());
        var a = s.Actions;

        s.Click(a.buttonMove!.GetComponent<Button>()!);
        Assert.Equal(UIState.ACTION_STATE.Move, s.UI.GetState());
        Assert.Equal(HudStyle.FrameActive, a.buttonMoveFrame!.color);
        Assert.Equal(HudStyle.FrameDefault, a.buttonAttackFrame!.color);

        s.Click(a.buttonAttack!.GetComponent<Button>()!);
        Assert.Equal(UIState.ACTION_STATE.Attack, s.UI.GetState());
        Assert.Equal(HudStyle.FrameDefault, a.buttonMoveFrame.color);
        Assert.Equal(HudStyle.FrameActive, a.buttonAttackFrame.color);
        Assert.Same(a.spriteFrameActive, a.buttonAttackFrame.sprite);

        // The mode is changed here without a button, so the highlight has to follow the state and
        // not the clicks.
        s.Controller.SetState(UIState.ACTION_STATE.Default);
        Assert.Equal(HudStyle.FrameDefault, a.buttonAttackFrame.color);
        Assert.Equal(UIState.ACTION_STATE.Default, a.prevActionState);
    }

    [Fact]
    public void AttackButtonThenAPressOnTheGroundAttackMovesAndOnAnEnemyAttacksIt()
    {
        using var s = new HudScene();
        var units = s.SpawnMany(2);
        var enemy = s.Spawn(UnitTemplates.Archer, Enemy, 10, 30);
        s.Select(units.ToArray());

        s.Key(ActionButtons.AttackKey).Click(s.ScreenOfGround(0, 24));
        // The mode lasts for one order only: the press that gives the order returns it to the
        // default, which is why the key is pressed again for the enemy.
        Assert.Equal(UIState.ACTION_STATE.Default, s.UI.GetState());
        Assert.All(units, u => Assert.Equal(Unit.COMMAND.AttackMove, u.unit!.currentCommand!.command));

        s.Key(ActionButtons.AttackKey).Click(s.ScreenOf(enemy));
        Assert.All(units, u => Assert.Same(enemy.withStats, u.unit!.attackTarget));
    }

    [Fact]
    public void MoveKeyThenAPressOnTheGroundMovesTheSelection()
    {
        using var s = new HudScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 14);
        s.Select(unit);

        s.Key(ActionButtons.MoveKey);
        Assert.Equal(UIState.ACTION_STATE.Move, s.UI.GetState());
        s.Click(s.ScreenOfGround(4, 22));

        Assert.Equal(Unit.STATE.Move, unit.unit!.state);
        // In move mode the left button gives an order. Had the press counted as a selection click
        // on empty ground, the unit would no longer be selected.
        Assert.Equal(new[] { unit }, s.Selected);
    }

    [Fact]
    public void WhileTheOrderButtonsShowTheAttackKeyDoesNotPanTheViewOtherwiseItDoes()
    {
        using var s = new HudScene();
        var start = s.Controller.Transform.Position;
        // Nothing is selected yet, so no order button claims the key and holding it pans the view.
        s.Input.KeyDown(KeyCode.A);
        s.Frames(5);
        // The key is released and a frame passes, so that the later KeyDown counts as a new press
        // and the view has stopped before its position is taken.
        s.Input.KeyUp(KeyCode.A);
        s.Frames(1);
        Assert.NotEqual(start, s.Controller.Transform.Position);

        s.Select(s.Spawn(UnitTemplates.Swordsman, Own, 0, 14));
        var before = s.Controller.Transform.Position;
        s.Input.KeyDown(KeyCode.A);
        s.Frames(5);
        Assert.Equal(before, s.Controller.Transform.Position);
        Assert.Equal(UIState.ACTION_STATE.Attack, s.UI.GetState());
    }

    [Fact]
    public void PressesOnTheBarNeitherSelectNorOrderNorDragTheView()
    {
        using var s = new HudScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 14);
        s.Select(unit);
        var bar = s.Hud.bar.GetScreenRect();
        // A unit in the world right behind the bar.
        var behindAt = new Vector2(bar.center.X, bar.yMin + 30);
        // The ray through a point on the bar is followed down to the ground plane, which gives the
        // world position that appears at that point of the screen.
        var ray = s.Controller.cam!.ScreenPointToRay(behindAt);
        Assert.True(RTSUtil.plane.Raycast(ray, out float enter));
        var ground = ray.GetPoint(enter);
        var behind = s.Spawn(UnitTemplates.Swordsman, Own, ground.X, ground.Z);
        s.Frames(1);
        // Makes sure that the unit could be picked at this point. Without this check the test
        // would also pass if the press had simply missed it.
        Assert.Same(behind, RTSSelection.GetSelectableAtPosition(new Vector3(behindAt, 0)));
        var rig = s.Controller.Transform.Position;

        // Three kinds of input are tried at the same point: a left click that could select, a
        // right click that could order, and a drag.
        s.Click(behindAt);
        s.Click(behindAt, button: 1);
        s.Input.MoveTo(behindAt.X, behindAt.Y).Press(0);
        s.Frames(1);
        // The drag moves in ten steps of 20 pixels across and 5 up, 200 and 50 in all, with a
        // frame after each so that a camera drag would have time to act.
        for (int i = 1; i <= 10; i++)
        {
            s.Input.MoveTo(behindAt.X + 20 * i, behindAt.Y + 5 * i);
            s.Frames(1);
        }
        s.Input.Release(0);
        s.Frames(1);

        Assert.Equal(new[] { unit }, s.Selected);
        Assert.False(behind.selected);
        Assert.Equal(Unit.STATE.Idle, unit.unit!.state);
        Assert.Equal(rig, s.Controller.Transform.Position);
    }

    [Fact]
    public void TheBuildButtonEntersPlacementWithTheSelectedWorker()
    {
        using var s = new HudScene(withGrid: true);
        var worker = s.Spawn(UnitTemplates.Worker, Own, 0, 14);
        s.Select(worker);

        s.Click(s.Actions.buttonBuild!.GetComponent<Button>()!);

        Assert.Equal(UIState.ACTION_STATE.Build, s.UI.GetState());
        Assert.True(s.Grid!.isPlacing);
        // Placement has to know its builder, so the grid must hold the selected worker itself.
        Assert.Same(worker, s.Grid.selectable);
        Assert.Equal(HudStyle.FrameActive, s.Actions.buttonBuildFrame!.color);
    }

    [Fact]
    public void HoveringAnOrderButtonShowsItsNameAndKeyAndLeavingHidesIt()
    {
        using var s = new HudScene();
        s.Select(s.Spawn(UnitTemplates.Swordsman, Own, 0, 14));
        var at = HudScene.CenterOf(s.Actions.buttonAttack!.GetComponent<Button>()!);

        s.Input.MoveTo(at.X, at.Y);
        // The pointer gets two frames on the button before the tooltip is read, and two frames
        // away from it before it must be gone.
        s.Frames(2);
        Assert.True(s.Hud.tooltip.IsShown);
        Assert.StartsWith("Attack [A]", s.Hud.tooltip.label!.text);
        var tip = s.Hud.tooltip.panel!.GetScreenRect();
        // Screen rects count upwards from the bottom, so a yMin above the button's yMax means that
        // the tooltip stands over the button and does not cover it.
        Assert.True(tip.yMin > s.Actions.buttonAttack.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect().yMax);
        Assert.True(tip.xMax <= s.World.Screen.Width);

        s.Input.MoveTo(640, 400);
        s.Frames(2);
        Assert.False(s.Hud.tooltip.IsShown);
    }

    [Fact]
    public void AnOrderButtonsTooltipIsTallEnoughForEveryLineItsTextWrapsTo()
    {
        // The grid and the worker are both needed to show the build button, so that all three can
        // be hovered.
        using var s = new HudScene(withGrid: true);
        s.Select(s.Spawn(UnitTemplates.Worker, Own, 0, 14));
        foreach (var button in new[] { s.Actions.buttonMove!, s.Actions.buttonAttack!, s.Actions.buttonBuild! })
        {
            var at = HudScene.CenterOf(button.GetComponent<Button>()!);
            s.Input.MoveTo(at.X, at.Y);
            s.Frames(2);

            var tooltip = s.Hud.tooltip;
            var label = tooltip.label!;
            // The text is laid out again at the label's own font size and width, and the height it
            // needs is compared with the height the tooltip gave it. Half a unit is allowed for
            // rounding.
            var layout = label.GetLayout(s.World.GetSystem<Engine.UI.UISystem>().Fonts, label.fontSize, label.rectTransform.rect.width);
            // A text of one line would fit in any case, so each button must have one that wraps.
            Assert.True(layout.Lines.Count >= 2, button.Name);
            Assert.True(layout.Height <= label.rectTransform.rect.height + 0.5f,
                $"{button.Name}: {layout.Lines.Count} lines, {layout.Height} high in {label.rectTransform.rect.height}");
        }
    }
}
