/*
 * Drives the input controller with scripted presses and checks the orders that units receive, the
 * destinations chosen, the move marker and the pick of a builder. Each test spawns objects in an
 * InputScene, selects them, and presses at screen points computed from the camera, with button 1
 * for plain orders and button 0 for a mode set beforehand. Results are read from unit states, the
 * controller's pathDestinations and the marker pool. FakeGrid takes the place of the placement
 * grid and records what the controller hands to it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;

namespace Game.Tests.Input;

public class OrderTests
{
    private const string Own = RTSUtil.own, Enemy = RTSUtil.enemy;

    // Expected ring points as (multiple of the unit's radius, angle in degrees), one per unit.
    public static TheoryData<int, float[]> Rings => new()
    {
        { 1, new[] { 0f, 0 } },
        { 2, new[] { 0.5f, 0, 0, 0 } },
        { 10, new[] { 2.5f, 0, 2.5f, 36, 2.5f, 72, 2.5f, 108, 2.5f, 144, 1.25f, 0, 1.25f, 72, 1.25f, 144, 0.5f, 0, 0, 0 } },
    };

    /// <summary>
    /// For ten units the table expects five points at 2.5 radii, 36 degrees apart, three at 1.25
    /// radii, 72 degrees apart, one at 0.5 and one in the centre.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rings))]
    public void MoveOrderSpreadsTheUnitsOnRingsAroundThePoint(int count, float[] expected)
    {
        using var s = new InputScene();
        // Lines the units up in rows of five, 1.5 apart: unit 7 stands at x = -6 + 2 * 1.5 = -3
        // and z = 6 + 1 * 1.5 = 7.5.
        var units = Enumerable.Range(0, count).Select(i => s.Spawn(UnitTemplates.Swordsman, Own, -6 + (i % 5) * 1.5f, 6 + (i / 5) * 1.5f)).ToArray();
        s.Select(units);
        s.Click(s.ScreenOfGround(4, 14), button: 1);

        // The last destination is the centre, since every table row ends with distance zero. It is
        // the base for the other points because the click reaches the ground only near (4, 14), as
        // the 0.3 tolerance at the end allows.
        var target = s.Controller.pathDestinations[^1];
        float r = units[0].radius;
        Assert.Equal(count, s.Controller.pathDestinations.Count);
        for (int i = 0; i < count; i++)
        {
            float a = expected[2 * i + 1] * MathF.PI / 180;
            // The pair 2.5 and 36 gives an offset of about 2.02 radii along x and 1.47 along z.
            var want = target + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * expected[2 * i] * r;
            var got = s.Controller.pathDestinations[i];
            Assert.True(Vector3.Distance(want, got) < 1e-3f, $"entry {i}: {got} instead of {want}");
            Assert.Equal(Unit.STATE.Move, units[i].unit!.state);
        }
        Assert.True(Vector3.Distance(target, new Vector3(4, 0, 14)) < 0.3f);
    }

    [Fact]
    public void BuildingFirstInTheSelectionTakesADestinationThatIsNeverUsed()
    {
        using var s = new InputScene();
        var house = s.Building(Own, -8, 6);
        var units = new[] { s.Spawn(UnitTemplates.Swordsman, Own, -3, 6), s.Spawn(UnitTemplates.Swordsman, Own, -1, 6), s.Spawn(UnitTemplates.Swordsman, Own, 1, 6) };
        // Puts the house at index 0, where it uses up the first destination. Four are computed for
        // three units, and the first unit walks to the one at index 1.
        s.Select(units.Prepend(house).ToArray());
        s.Click(s.ScreenOfGround(4, 14), button: 1);
        Assert.Equal(4, s.Controller.pathDestinations.Count);
        Assert.All(units, u => Assert.Equal(Unit.STATE.Move, u.unit!.state));
        Assert.Equal(s.Controller.pathDestinations[1], units[0].unit!.targetTransform!.Position);
    }

    [Fact]
    public void OrderWithoutAnOwnUnitDoesNothing()
    {
        using var s = new InputScene();
        var enemy = s.Spawn(UnitTemplates.Swordsman, Enemy, 0, 10);
        var house = s.Building(Own, -6, 8);
        // An order that is carried out takes a marker from this pool, so an empty pool at the end
        // shows that neither click was accepted.
        var pool = ResourcesManager.PoolOf(MovePointer.TemplatePath);

        s.Select(enemy);
        s.Click(s.ScreenOfGround(4, 14), button: 1);
        Assert.Equal(Unit.STATE.Idle, enemy.unit!.state);

        s.Select(house);
        s.Click(s.ScreenOfGround(4, 14), button: 1);
        Assert.Empty(pool);
        Assert.Empty(s.Controller.pathDestinations);
    }

    [Fact]
    public void SecondaryPressOnAnEnemyAttacksAndOnAnOwnObjectFollows()
    {
        using var s = new InputScene();
        var a = s.Spawn(UnitTemplates.Swordsman, Own, -6, 8);
        var b = s.Spawn(UnitTemplates.Swordsman, Own, -4, 8);
        var enemy = s.Spawn(UnitTemplates.Archer, Enemy, 12, 24);
        s.Select(a);
        // Aims at the body and not the feet, so that the press meets the enemy and not the ground.
        s.Click(s.ScreenOf(enemy), button: 1);
        Assert.Equal(Unit.STATE.AttackTarget, a.unit!.state);
        s.Click(s.ScreenOf(b), button: 1);
        Assert.Equal(Unit.STATE.Follow, a.unit.state);
        // The unit being followed isn't selected, so it gets no order itself.
        Assert.Equal(Unit.STATE.Idle, b.unit!.state);
    }

    [Fact]
    public void AttackModePressOnOwnUnitOrdersTheOthersToAttackIt()
    {
        using var s = new InputScene();
        var a = s.Spawn(UnitTemplates.Swordsman, Own, -6, 8);
        var b = s.Spawn(UnitTemplates.Swordsman, Own, -3, 8);
        s.Select(a, b);
        s.Controller.SetAttackState();
        s.Press(s.ScreenOf(b)).Frames(); // the order runs at the next physics step
        Assert.Equal(Unit.STATE.AttackTarget, a.unit!.state);
        Assert.Equal(Unit.STATE.Idle, b.unit!.state); // ignores an attack on itself
        // In attack mode the primary press gives an order and doesn't select, so the selection
        // stays as it was.
        Assert.Equal(new[] { a, b }, s.Selected);
    }

    [Fact]
    public void WithShiftAnOrderKeepsTheModeAndIsQueued()
    {
        using var s = new InputScene();
        var a = s.Spawn(UnitTemplates.Swordsman, Own, -6, 8);
        s.Select(a);
        // A plain order first makes the unit busy, so the shifted order has something to wait
        // behind.
        s.Click(s.ScreenOfGround(4, 14), button: 1);
        s.T.HoldShift(true);
        s.Controller.SetMoveState();
        s.Press(s.ScreenOfGround(-4, 20)).Release();
        Assert.Equal(UIState.ACTION_STATE.Move, s.UI.GetState());
        Assert.Single(a.unit!.queue);
    }

    [Fact]
    public void MarkerShowsTemplateColourThenRedForAttackMoveThenGreen()
    {
        using var s = new InputScene();
        var a = s.Spawn(UnitTemplates.Swordsman, Own, -6, 8);
        s.Select(a);
        var colours = new List<Color>();
        // The rounds are a plain order, an attack move and another plain order. The last shows
        // green and not the template colour, because the marker is reused and no longer has the
        // colour it was created with.
        for (int i = 0; i < 3; i++)
        {
            if (i == 1) s.Controller.SetAttackState();
            if (i == 1) s.Press(s.ScreenOfGround(4, 14 + i)).Release();
            else s.Click(s.ScreenOfGround(4, 14 + i), button: 1);
            var markers = ResourcesManager.PoolOf(MovePointer.TemplatePath);
            Assert.Single(markers); // one marker, reused once the last one has gone
            Assert.True(markers[0].ActiveSelf);
            colours.Add(markers[0].GetComponent<MovePointer>()!.material!.color);
            // Outlasts the marker, so that it is inactive and free for the next round; otherwise
            // the pool would need a second one.
            s.T.Step(2.1f);
            Assert.False(markers[0].ActiveSelf);
        }
        // Alpha is left out of the comparison because the marker has already begun to fade.
        Assert.Equal(InputTemplates.MarkerTemplateColor.WithAlpha(0), colours[0].WithAlpha(0));
        Assert.Equal(new Color(1, 0, 0, 0), colours[1].WithAlpha(0));
        Assert.Equal(new Color(0, 1, 0, 0), colours[2].WithAlpha(0));
    }

    [Fact]
    public void MarkerFadesAndTurnsUnlessThePauseMenuHoldsTheGame()
    {
        using var s = new InputScene();
        var a = s.Spawn(UnitTemplates.Swordsman, Own, -6, 8);
        s.Select(a);
        s.Click(s.ScreenOfGround(4, 14), button: 1);
        var marker = ResourcesManager.PoolOf(MovePointer.TemplatePath)[0].GetComponent<MovePointer>()!;
        float alpha = marker.material!.color.a;
        // The fade must already be under way, or an unchanged alpha after the pause would prove
        // nothing.
        Assert.True(alpha < marker.defaultOpacity);
        // What the pause menu does offline.
        s.World.Time.timeScale = 0;
        PauseMenu.gameIsPaused = true;
        var rotation = marker.Transform.Rotation;
        s.Frames(30);
        Assert.Equal(alpha, marker.material.color.a);
        Assert.Equal(rotation, marker.Transform.Rotation);
        Assert.True(marker.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Records the calls instead of placing anything. Deselecting only counts up and leaves placing
    /// set, so isPlacing stays true once a placer has been given.
    /// </summary>
    private sealed class FakeGrid : IPlacementGrid
    {
        public SelectableObject? selectable { get; set; }
        public IBuildPlacer? placing;
        public int deselected;
        public void SetObjectType(IBuildPlacer input) => placing = input;
        public void DeselectObjectType() => deselected++;
        public bool isPlacing => placing != null;
    }

    /// <summary>
    /// With two workers of equal rank the later one is chosen, so two walking ones give index 1.
    /// Rank goes before order: a walking worker followed by one that is building gives index 0.
    /// </summary>
    [Theory]
    [InlineData(Unit.STATE.MoveToBuild, Unit.STATE.Idle, 1)]
    [InlineData(Unit.STATE.Idle, Unit.STATE.MoveToBuild, 0)]
    [InlineData(Unit.STATE.Build, Unit.STATE.Move, 1)]
    [InlineData(Unit.STATE.MoveToBuild, Unit.STATE.MoveToBuild, 1)]
    [InlineData(Unit.STATE.MoveToBuild, Unit.STATE.Build, 0)]
    [InlineData(Unit.STATE.Build, Unit.STATE.Build, 1)]
    public void BuildModePicksAFreeBuilderElseTheLastWalkingElseTheLastBuilding(Unit.STATE first, Unit.STATE second, int chosen)
    {
        using var s = new InputScene();
        // Spawned before the own workers, so a search that ignored the side could pick it.
        var enemyWorker = s.Spawn(UnitTemplates.Worker, Enemy, 30, 30);
        s.Spawn(UnitTemplates.Swordsman, Own, 0, 6);
        var workers = new[] { s.Spawn(UnitTemplates.Worker, Own, -4, 8), s.Spawn(UnitTemplates.Worker, Own, 4, 8) };
        // The states are written directly and no frame runs before the pick, so the units can't
        // change them in between.
        workers[0].unit!.state = first;
        workers[1].unit!.state = second;
        var grid = new FakeGrid();
        RTSUtil.SetGrid(grid);
        s.Controller.SetBuildState();
        Assert.Equal(UIState.ACTION_STATE.Build, s.UI.GetState());
        Assert.Same(s.Controller, grid.placing);
        Assert.Same(workers[chosen], grid.selectable);
        // Leaving build mode for another must release the grid, and do so exactly once.
        s.Controller.SetMoveState();
        Assert.Equal(1, grid.deselected);
        Assert.NotSame(enemyWorker, grid.selectable);
    }

    [Fact]
    public void BuildModeWithoutBuildersHandsTheGridNone()
    {
        using var s = new InputScene();
        s.Spawn(UnitTemplates.Swordsman, Own, 0, 6);
        // The grid starts out holding a worker, so null afterwards proves that the controller
        // cleared it and didn't just leave it alone.
        var grid = new FakeGrid { selectable = s.Spawn(UnitTemplates.Worker, Enemy, 30, 30) };
        RTSUtil.SetGrid(grid);
        s.Controller.SetBuildState();
        Assert.Null(grid.selectable);
    }
}
