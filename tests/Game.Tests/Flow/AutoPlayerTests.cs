/*
 * Runs the Tiny map headless to check the scripted player: it wins by itself, leaves units alone
 * that already have a target, and keeps the camera near its army. The map name, and the autoplay
 * flag where a test uses it, are set before the scene starts. Two frames then pass before units
 * are looked up.
 */
using Engine;
using Game;

namespace Game.Tests.Flow;

public class AutoPlayerTests
{
    [Fact]
    public void TheScriptedPlayerWinsTheTinyMapByAttackMovingOnTheEnemy()
    {
        using var w = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        CrossSceneData.mapName = "Tiny";
        GameScene.autoplay = true;
        GameOutcome? outcome = null;
        // Keeps the first outcome reported, so a later event cannot overwrite it.
        GameManager.GameEnded += o => outcome ??= o;
        w.Start("GameScene").Frames(2);
        var enemy = w.Side("Enemy").Single();

        bool decided = w.Host.RunUntil(() => outcome != null, 30 * 90);

        Assert.True(decided);
        Assert.Equal(GameOutcome.Victory, outcome);
        Assert.False(enemy.IsActiveAndEnabled);
    }

    [Fact]
    public void UnitsAlreadyFightingKeepTheirTarget()
    {
        using var w = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        CrossSceneData.mapName = "Tiny";
        w.Start("GameScene").Frames(2);
        var unit = w.Side("Own").First().GetUnit()!;
        var target = w.Side("Enemy").Single().GetWithStats()!;
        unit.AttackTarget(target, false);
        // Added by hand, so the test can call GiveOrders directly once the chosen unit has its
        // target.
        var player = w.World.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
        w.Frames(1);

        player.GiveOrders();
        w.Frames(1); // the orders run at the next physics step

        Assert.Equal(Unit.STATE.AttackTarget, unit.GetState());
        Assert.Same(target, unit.attackTarget);
        // The other own units are in Combat, which shows that orders did go out and the fighting
        // unit was passed over.
        Assert.All(w.Side("Own").Where(s => s.GetUnit() != unit), s => Assert.Equal(Unit.STATE.Combat, s.GetUnit()!.GetState()));
    }

    [Fact]
    public void TheCameraFollowsTheOwnUnitsSoAWatchedRunShowsTheFight()
    {
        using var w = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        CrossSceneData.mapName = "Tiny";
        GameScene.autoplay = true;
        w.Start("GameScene").Frames(2);
        var rig = RTSUtil.cam!.Transform.Parent!;
        // Starts the camera at a corner of its clamped range, so that ending near the units takes
        // a real move.
        rig.Position = new System.Numerics.Vector3(RTSUtil.xMapClamp[1], 0, RTSUtil.zMapClamp[1]);

        w.Step(4f);

        var own = w.Side("Own");
        // The average position of the active own units, compared after the four seconds because
        // they move too.
        var centre = own.Aggregate(System.Numerics.Vector3.Zero, (sum, s) => sum + s.Transform.Position) / own.Count;
        Assert.True(Mathf.PlanarDistance(rig.Position, centre) < 3f, "the camera looks at " + rig.Position + ", the units stand around " + centre);
    }
}
