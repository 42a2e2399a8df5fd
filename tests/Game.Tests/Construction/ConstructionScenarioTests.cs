/*
 * Plays one whole construction as a player would: select a worker, press B, point, click, then
 * wait for the house to rise. Each stage is checked before the next, since every input depends on
 * the state left by the one before. Once the house stands, the test checks its health, owner,
 * cells and the paths around it, and writes the measured times to the test output.
 */
using System.Numerics;
using Engine;
using Engine.Navigation;
using Game.Construction;
using Xunit.Abstractions;

namespace Game.Tests.Construction;

/// <summary>One building from start to end, driven only through the pointer and the keyboard.</summary>
public class ConstructionScenarioTests
{
    private readonly ITestOutputHelper _out;

    public ConstructionScenarioTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void SelectTheWorkerPressBPointPressAndTheHouseRisesToFullHealthWithThePathsGoingAround()
    {
        using var s = new ConstructionScene();
        var worker = s.Worker(ConstructionScene.Inside(1, 1));
        s.T.Frames(2);
        s.Input.Click(s.Input.ScreenOf(worker.selectable!));
        Assert.Equal(new[] { worker.selectable }, s.Input.Selected);

        s.Input.Key(KeyCode.B);
        Assert.Equal(UIState.ACTION_STATE.Build, s.Input.UI.GetState());
        var ghost = s.System.SceneObject.GetComponentInChildren<BuildingGhost>()!;
        var target = ConstructionScene.Inside(4, 4);
        var screen = s.Input.ScreenOfGround(target.X, target.Z);
        s.Input.Input.MoveTo(screen.X, screen.Y);
        s.Input.Frames(15);
        Assert.True(ghost.canBuild);
        // The pointer is 1.5 m into the cell on each axis, but the ghost must settle on the cell's
        // middle at 2.5, so following the pointer alone would fail.
        var expectedCenter = ConstructionScene.Corner(4, 4) + new Vector3(2.5f, 0, 2.5f);
        Assert.True(Vector3.Distance(ghost.Transform.Position, expectedCenter) < 0.2f);

        s.Input.Click(screen);
        Assert.Equal(UIState.ACTION_STATE.Default, s.Input.UI.GetState());
        Assert.False(ghost.active);
        Assert.Equal(Unit.STATE.MoveToBuild, worker.GetState());

        float started = s.World.Time.time;
        Assert.True(s.T.RunUntil(() => s.BuildingAt(4, 4) != null, 20));
        float arrived = s.World.Time.time;
        var house = s.BuildingAt(4, 4)!;
        var stats = house.withStats!;
        int startHealth = stats.stats.health;
        int halfwaySteps = -1;
        // Four and a half steps after arrival falls between two steps, away from the moment when
        // the count changes.
        float halfway = arrived + house.stepTime * 4.5f;
        Assert.True(s.T.RunUntil(() =>
        {
            // Sampled once, from inside the wait: -1 means not read yet. The number is only
            // reported, not asserted.
            if (halfwaySteps < 0 && s.World.Time.time >= halfway) halfwaySteps = house.buildStep;
            return house.IsFinished;
        }, 30));
        float finished = s.World.Time.time;

        Assert.Equal(stats.defaultStats.health, stats.stats.health);
        Assert.Equal("Own", house.SceneObject.Tag);
        Assert.Equal(Unit.STATE.Idle, worker.GetState());
        // The cell itself and the site check for a placement must both refuse a second building.
        Assert.False(s.Grid.GetGridObject(4, 4)!.CanBuild());
        Assert.False(GridBuildingSystem3D.CanBuild(ConstructionScene.Corner(4, 4), new Vector2Int(4, 4), 1, 1, null));

        // The path graph routes around the house: straight through its middle is blocked.
        Assert.False(s.T.Graph.IsWalkable(expectedCenter));
        var path = new NavPath();
        // Start and end lie 5 m to either side of the house's middle, so the straight line of 10 m
        // runs through it.
        var from = expectedCenter - new Vector3(5, 0, 0);
        var to = expectedCenter + new Vector3(5, 0, 0);
        Assert.True(s.World.Navigation.CalculatePath(from, to, path));
        Assert.Equal(PathStatus.Complete, path.status);
        var body = house.collider!.bounds;
        // A corner lies within the house only if it is inside on both X and Z, so being beside it
        // on one axis is enough.
        Assert.All(path.corners, c => Assert.False(MathF.Abs(c.X - body.center.X) < body.extents.X && MathF.Abs(c.Z - body.center.Z) < body.extents.Z));
        // Corners alone could miss a segment cutting through the house, so the length must also
        // exceed the straight 10 m by more than half a metre.
        Assert.True(path.Length > 10.5f);

        _out.WriteLine($"walk {arrived - started:F2} s, build {finished - arrived:F2} s ({house.stepTime:F2} s a step), " +
            $"health {startHealth} -> {stats.stats.health} (+{house.stepHealthAmount} a step), steps left half way {halfwaySteps}, " +
            $"detour {path.Length:F2} m for 10 m straight");
    }
}
