/*
 * Drives rally points through simulated mouse input: a building is selected, then button 1 is
 * clicked on a ground point. An own building stores the point and shows a flag there while
 * selected; an enemy building ignores the click.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Economy;

public class RallyPointInputTests
{
    [Fact]
    public void TheSecondaryButtonOnTheGroundWithTheBarracksSelectedPlantsTheFlagShownWhileSelected()
    {
        using var s = new InputScene(new Vector3(0, 0, 0));
        BuildingTemplates.Register(s.World.Resources);
        var barracks = s.T.Spawn("Templates/Buildings/Barracks", "Own", new Vector3(0, 0, 8)).GetComponent<Spawner>()!;
        // The worker serves two checks: it stays idle when the ground is clicked, and selecting it
        // later hides the flag while the rally point remains.
        var worker = s.Spawn(UnitTemplates.Worker, "Own", -6, -2);
        s.Frames(2);

        s.Click(s.ScreenOf(barracks.selectable!));
        Assert.Equal(new[] { barracks.selectable }, s.Selected);
        s.Click(s.ScreenOfGround(6, -3), button: 1);
        s.Frames(1);

        Assert.True(barracks.HasRallyPoint);
        // The point comes from a screen position projected back to the ground, so it is compared
        // with a tolerance.
        Assert.True(Vector2.Distance(new Vector2(barracks.rallyPoint.X, barracks.rallyPoint.Z), new Vector2(6, -3)) < 0.3f);
        var flag = barracks.rallyFlag!;
        Assert.True(flag.ActiveSelf);
        Assert.Equal(barracks.rallyPoint, flag.Transform.Position);
        Assert.Equal(Unit.STATE.Idle, worker.unit!.GetState());

        s.Click(s.ScreenOf(worker));
        s.Frames(1);
        Assert.False(flag.ActiveSelf);
        Assert.True(barracks.HasRallyPoint);
    }

    [Fact]
    public void AnEnemyBuildingTakesNoRallyPoint()
    {
        using var s = new InputScene(new Vector3(0, 0, 0));
        BuildingTemplates.Register(s.World.Resources);
        var barracks = s.T.Spawn("Templates/Buildings/Barracks", "Enemy", new Vector3(0, 0, 8)).GetComponent<Spawner>()!;
        s.Frames(2);
        s.Select(barracks.selectable!);

        s.Click(s.ScreenOfGround(6, -3), button: 1);

        Assert.False(barracks.HasRallyPoint);
    }
}
