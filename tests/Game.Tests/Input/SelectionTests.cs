/*
 * Plays mouse and keyboard input through an InputScene and checks which objects end up selected,
 * whether the selection box shows and which orders the units get. A test opens its own scene,
 * spawns objects at ground coordinates, turns those into screen points and then chains presses,
 * drags, releases and frames, whose order matters because the timing between presses tells a
 * double press from two single ones. Box tests get their corners from Around, which measures where
 * the objects lie on screen. Orders are asserted only after a further frame, since they run at a
 * physics step.
 */
using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Input;

public class SelectionTests
{
    private const string Own = RTSUtil.own, Enemy = RTSUtil.enemy;

    /// <summary>
    /// The rows pin both limits from each side. The time limit lies between 0.34 and 0.36 seconds,
    /// while 100 pixels still counts as near and 101 does not. The last row uses a negative offset,
    /// so the sign of the movement must not matter.
    /// </summary>
    [Theory]
    [InlineData(0.30f, 0f, 0f, true)]
    [InlineData(0.34f, 0f, 0f, true)]
    [InlineData(0.36f, 0f, 0f, false)]
    [InlineData(0.20f, 100f, 0f, true)]
    [InlineData(0.20f, 101f, 0f, false)]
    [InlineData(0.20f, 0f, 100f, true)]
    [InlineData(0.20f, 0f, -101f, false)]
    public void SecondPressStartsTheBoxOnlyWithinTimeAndDistance(float gap, float dx, float dy, bool expectBox)
    {
        using var s = new InputScene();
        var first = InputScene.Middle;
        // The gap is split over two frames, one for the press and one for the release, so a gap of
        // 0.30 means frames of 0.15 seconds.
        s.T.Host.FrameSeconds = gap / 2;
        s.Press(first).Release();
        s.Press(first + new Vector2(dx, dy));
        Assert.Equal(expectBox, s.Controller.selectionBox!.ActiveSelf);
    }

    [Fact]
    public void PressFarAwayBecomesTheNewReferencePoint()
    {
        using var s = new InputScene();
        var a = InputScene.Middle;
        s.T.Host.FrameSeconds = 0.05f;
        // The second press is 101 pixels from the first, so it is no double press. The third is
        // 101 pixels from the first but 0 from the second, so the box can show only if the second
        // press replaced the first as the point measured from.
        s.Click(a).Click(a + new Vector2(101, 0)).Press(a + new Vector2(101, 0));
        Assert.True(s.Controller.selectionBox!.ActiveSelf);
    }

    /// <summary>
    /// The limit holds for each axis by itself and not for the straight distance: (9, 9) is about
    /// 12.7 pixels long and still an order, while (10, 0) is shorter and is not.
    /// </summary>
    [Theory]
    [InlineData(9f, 9f, true)]
    [InlineData(10f, 0f, false)]
    [InlineData(0f, 10f, false)]
    public void DoublePressOnGroundReleasedWithinNinePixelsIsAMoveOrder(float dx, float dy, bool isOrder)
    {
        using var s = new InputScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 6, 10);
        s.Select(unit);
        var at = s.ScreenOfGround(-4, 12);
        s.DoublePress(at).DragTo(at + new Vector2(dx, dy)).Release();
        s.Frames(); // the order runs at the next physics step
        Assert.False(s.Controller.selectionBox!.ActiveSelf);
        Assert.Equal(isOrder ? Unit.STATE.Move : Unit.STATE.Idle, unit.unit!.state);
        // The order must not cost the unit its selection, whichever way the release is judged.
        Assert.Equal(new[] { unit }, s.Selected);
    }

    [Fact]
    public void BoxDropsBuildingsWhenItHoldsUnits()
    {
        using var s = new InputScene();
        var units = new[] { s.Spawn(UnitTemplates.Swordsman, Own, -2, 10), s.Spawn(UnitTemplates.Archer, Own, 0, 10), s.Spawn(UnitTemplates.Worker, Own, 2, 10) };
        var house = s.Building(Own, 0, 13);
        // The rectangle is measured around the house as well, so the house is left out because of
        // the units and not because the box missed it.
        var (from, to) = Around(s, units.Append(house));
        s.Box(from, to);
        // The comparison is by sequence, so the selection must also list the units in the order
        // they were spawned.
        Assert.Equal(units, s.Selected);
        Assert.All(units, u => Assert.True(u.selected));
        Assert.False(house.selected);
    }

    [Fact]
    public void BoxAroundOnlyABuildingSelectsIt()
    {
        using var s = new InputScene();
        var house = s.Building(Own, 0, 13);
        var (from, to) = Around(s, new[] { house });
        s.Box(from, to);
        Assert.Equal(new[] { house }, s.Selected);
    }

    [Fact]
    public void BoxNeverSelectsEnemiesButAClickDoes()
    {
        using var s = new InputScene();
        var mine = s.Spawn(UnitTemplates.Swordsman, Own, -8, 10);
        var enemies = new[] { s.Spawn(UnitTemplates.Swordsman, Enemy, 6, 12), s.Spawn(UnitTemplates.Archer, Enemy, 8, 12) };
        s.Select(mine);
        var (from, to) = Around(s, enemies);
        s.Box(from, to);
        // A box that holds nothing selectable leaves the former selection in place instead of
        // clearing it.
        Assert.Equal(new[] { mine }, s.Selected);
        Assert.All(enemies, e => Assert.False(e.preSelected));

        int events = 0;
        enemies[0].Selected += (_, _) => events++;
        s.T.Host.FrameSeconds = 0.5f; // far enough apart not to be a double press
        s.Frames().Click(s.ScreenOf(enemies[0]));
        Assert.Equal(new[] { enemies[0] }, s.Selected);
        Assert.Equal(1, events);
        Assert.False(mine.selected);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShiftKeepsTheFormerSelectionBehindTheBox(bool shift)
    {
        using var s = new InputScene();
        var former = s.Spawn(UnitTemplates.Worker, Own, -9, 8);
        var boxed = new[] { s.Spawn(UnitTemplates.Swordsman, Own, 4, 12), s.Spawn(UnitTemplates.Swordsman, Own, 6, 12) };
        s.Select(former);
        if (shift) s.T.HoldShift(true);
        var (from, to) = Around(s, boxed);
        s.Box(from, to);
        // Order counts here too: with shift the result is the two boxed units and then the worker,
        // without it only the two boxed units.
        Assert.Equal(shift ? boxed.Append(former) : boxed, s.Selected);
        Assert.Equal(shift, former.selected);
    }

    [Fact]
    public void DoublePressOnOwnUnitSelectsEveryVisibleOwnUnitOfItsType()
    {
        using var s = new InputScene();
        var a = s.Spawn(UnitTemplates.Swordsman, Own, -2, 10);
        var b = s.Spawn(UnitTemplates.Swordsman, Own, 4, 12);
        var archer = s.Spawn(UnitTemplates.Archer, Own, 1, 9);
        var enemy = s.Spawn(UnitTemplates.Swordsman, Enemy, 30, 35);
        var faraway = s.Spawn(UnitTemplates.Swordsman, Own, 30, -35);
        // Checks the setup itself: were this unit on screen, its absence from the selection would
        // say nothing about visibility.
        Assert.False(RTSUtil.IsVisibleOnScreen(faraway.Transform.Position));
        int events = 0;
        a.Selected += (_, _) => events++;

        s.DoublePress(s.ScreenOf(a)).Release();

        Assert.Equal(new[] { a, b }, s.Selected);
        Assert.False(archer.selected || enemy.selected || faraway.selected);
        Assert.Equal(1, events); // the first click only; the double press raises none
    }

    [Fact]
    public void DoublePressOnOwnBuildingSelectsTheVisibleBuildingsOfItsType()
    {
        using var s = new InputScene();
        var house = s.Building(Own, -4, 12);
        var other = s.Building(Own, 4, 12);
        // The third building belongs to the same player and differs by its name argument, so the
        // test separates buildings by type and not merely from units.
        var hut = s.Building(Own, 0, 8, "Hut");
        s.DoublePress(s.ScreenOf(house)).Release();
        Assert.Equal(new[] { house, other }, s.Selected);
        Assert.False(hut.selected);
    }

    [Fact]
    public void ClickOnOpenGroundChangesNothing()
    {
        using var s = new InputScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 10);
        s.Select(unit);
        var before = s.Selected;
        s.Click(s.ScreenOfGround(-6, 6));
        // Compares references, so even a new list with the same content would fail.
        Assert.Same(before, s.Selected);
        Assert.Equal(Unit.STATE.Idle, unit.unit!.state);
    }

    [Fact]
    public void NothingHappensWhileTimeIsStopped()
    {
        using var s = new InputScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 10);
        var other = s.Spawn(UnitTemplates.Swordsman, Own, 5, 10);
        s.Select(other);
        var rig = s.Controller.Transform.Position;
        // Time stops only after a unit is selected, so there is a selection, an idle unit and a
        // controller position that the ignored input could have changed.
        s.World.Time.timeScale = 0;
        // The left click aims at the unselected unit and the right click at open ground. Together
        // with the D key below, they are matched by the asserts on selection, unit state and
        // controller position.
        s.Click(s.ScreenOf(unit)).Click(s.ScreenOfGround(-5, 5), button: 1);
        s.Input.KeyDown(KeyCode.D);
        s.Frames(5);
        Assert.Equal(new[] { other }, s.Selected);
        Assert.False(unit.selected);
        Assert.Equal(Unit.STATE.Idle, other.unit!.state);
        Assert.Equal(rig, s.Controller.Transform.Position);
    }

    [Theory]
    [InlineData(UIState.ACTION_STATE.Move, Unit.STATE.Move)]
    [InlineData(UIState.ACTION_STATE.Attack, Unit.STATE.Combat)]
    public void PressOnGroundInACommandModeOrdersAndKeepsTheSelection(UIState.ACTION_STATE mode, Unit.STATE expected)
    {
        using var s = new InputScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 10);
        var other = s.Spawn(UnitTemplates.Swordsman, Own, 5, 10);
        s.Select(unit);
        s.Controller.SetState(mode);
        s.Press(s.ScreenOfGround(-6, 14)).Frames(); // the order runs at the next physics step
        Assert.Equal(expected, unit.unit!.state);
        Assert.Equal(UIState.ACTION_STATE.Default, s.UI.GetState());
        // The button is still down from the order, so it is released before the next click. That
        // click has to select again, which shows the mode is over.
        s.Release().Click(s.ScreenOf(other));
        Assert.Equal(new[] { other }, s.Selected); // the mode lasted for one order
    }

    [Fact]
    public void PressInBuildModeDoesNothingHere()
    {
        using var s = new InputScene();
        var unit = s.Spawn(UnitTemplates.Swordsman, Own, 0, 10);
        s.Controller.SetBuildState();
        s.Click(s.ScreenOf(unit));
        Assert.Empty(s.Selected);
    }

    /// <summary>A screen rectangle a little larger than the objects' screen points.</summary>
    private static (Vector2 from, Vector2 to) Around(InputScene s, IEnumerable<SelectableObject> objects)
    {
        // Made into a list because the points are walked four times below.
        var pts = objects.Select(o => s.Cam.WorldToScreenPoint(o.Transform.Position)).ToList();
        // Smallest and largest values are taken per axis, so the corners need not belong to one
        // object: points (100, 200) and (300, 150) give (85, 135) to (315, 215). An empty sequence
        // makes Min throw.
        var min = new Vector2(pts.Min(p => p.X), pts.Min(p => p.Y)) - new Vector2(15, 15);
        var max = new Vector2(pts.Max(p => p.X), pts.Max(p => p.Y)) + new Vector2(15, 15);
        return (min, max);
    }
}
