using System.Numerics;
using Engine;
using Game.Tests.Construction;
using Game.Tests.UI.Hud;

namespace Game.Tests.Orders;

/// <summary>What a player's presses and keys leave in the order log: the orders a replay would keep.</summary>
public class RecordedInputTests
{
    private static uint Id(Component c) => c.GetComponent<NetworkObject>()!.uid;

    private static (Vector2 from, Vector2 to) Around(InputScene s, params SelectableObject[] objects)
    {
        var pts = objects.Select(o => s.Cam.WorldToScreenPoint(o.Transform.Position)).ToList();
        return (new Vector2(pts.Min(p => p.X), pts.Min(p => p.Y)) - new Vector2(15, 15),
            new Vector2(pts.Max(p => p.X), pts.Max(p => p.Y)) + new Vector2(15, 15));
    }

    [Fact]
    public void ASessionOfPressesAndKeysLeavesItsOrdersInTheLogInTurn()
    {
        using var c = new ConstructionScene();
        var s = c.Input;
        var worker = s.Spawn(UnitTemplates.Worker, RTSUtil.own, -4, 0);
        var sword = s.Spawn(UnitTemplates.Swordsman, RTSUtil.own, -2, 0);
        var friend = s.Spawn(UnitTemplates.Swordsman, RTSUtil.own, 8, -4);
        var enemy = s.Spawn(UnitTemplates.Archer, RTSUtil.enemy, 12, 14);
        s.Frames(2);
        var expected = new List<Order>();

        var (from, to) = Around(s, worker, sword);
        s.Box(from, to);
        var ids = s.Selected.Select(o => Id(o)).ToArray();
        Assert.Equal(2, ids.Length);

        s.Click(s.ScreenOfGround(4, 6), button: 1);
        expected.Add(new MoveOrder(Seats.Own, false, false, ids.Select((id, i) => new UnitDestination(id, s.Controller.pathDestinations[i])).ToArray()));

        s.Click(s.ScreenOf(enemy), button: 1);
        expected.Add(new AttackOrder(Seats.Own, false, ids, Id(enemy)));

        s.T.HoldShift(true);
        s.Click(s.ScreenOfGround(-6, 4), button: 1);
        expected.Add(new MoveOrder(Seats.Own, true, false, ids.Select((id, i) => new UnitDestination(id, s.Controller.pathDestinations[i])).ToArray()));
        s.T.HoldShift(false);

        s.Click(s.ScreenOf(friend), button: 1);
        expected.Add(new FollowOrder(Seats.Own, false, ids, Id(friend)));

        s.Click(s.ScreenOf(worker));
        s.Key(KeyCode.B);
        var site = ConstructionScene.Inside(4, 4);
        c.PointAt(site);
        s.Frames(15);
        s.Click(s.ScreenOfGround(site.X, site.Z));
        expected.Add(new BuildOrder(Seats.Own, false, Id(worker), "Templates/Buildings/House", 4, 4, SiteRotation.Down));
        s.Frames(1);

        var log = c.World.GetSystem<OrderQueue>().Log;
        Assert.Equal(expected.Select(o => Convert.ToHexString(OrderCodec.ToBytes(o))), log.Select(l => Convert.ToHexString(OrderCodec.ToBytes(l.Order))));
        for (int i = 1; i < log.Count; i++) Assert.True(log[i].Step > log[i - 1].Step, $"order {i} ran at step {log[i].Step}, not after {log[i - 1].Step}");
        Assert.Equal(Unit.STATE.MoveToBuild, worker.unit!.GetState());
        Assert.Equal(Unit.STATE.Follow, sword.unit!.GetState());
    }

    [Fact]
    public void TheOrdersOfAClickedSessionReplayToTheSameGame()
    {
        (ConstructionScene c, SelectableObject[] units, SelectableObject enemy) Scene()
        {
            var c = new ConstructionScene();
            var s = c.Input;
            var units = new[]
            {
                s.Spawn(UnitTemplates.Swordsman, RTSUtil.own, -2, 0),
                s.Spawn(UnitTemplates.Archer, RTSUtil.own, -4, 1),
                s.Spawn(UnitTemplates.Swordsman, RTSUtil.own, -3, -2),
            };
            var enemy = s.Spawn(UnitTemplates.Swordsman, RTSUtil.enemy, 10, 12);
            s.Frames(2);
            return (c, units, enemy);
        }

        static ulong RunTo(ConstructionScene c, long step)
        {
            c.World.Time.stepLimit = step;
            while (c.World.Time.fixedStepCount < step) c.Input.Frames(1);
            using var current = c.World.Enter();
            return WorldHash.Of(c.World);
        }

        var (played, units, enemy) = Scene();
        using (played)
        {
            var s = played.Input;
            var (from, to) = Around(s, units);
            s.Box(from, to);
            s.Click(s.ScreenOfGround(3, 5), button: 1);
            s.Frames(20);
            s.T.HoldShift(true);
            s.Click(s.ScreenOfGround(6, 8), button: 1);
            s.T.HoldShift(false);
            s.Frames(10);
            s.Click(s.ScreenOf(enemy), button: 1);
            long end = played.World.Time.fixedStepCount + 300;
            ulong playedHash = RunTo(played, end);
            var log = played.World.GetSystem<OrderQueue>().Log.ToList();
            Assert.Equal(3, log.Count);

            var (replayed, _, _) = Scene();
            using (replayed)
            {
                replayed.World.GetSystem<OrderQueue>().Play(log);
                Assert.Equal(playedHash, RunTo(replayed, end));
            }
        }
    }

    [Fact]
    public void TheHireButtonIssuesAHireOrderThatRunsAtTheNextStep()
    {
        using var s = new HudScene();
        var barracks = s.Barracks(new Vector3(0, 0, 20));
        s.AtDoor(barracks);
        s.Gold.AddGold(100);
        s.Select(barracks.selectable!);
        var button = s.Buttons().Single(b => b.spawnable == s.Type(UnitTemplates.Archer));
        var queue = s.World.GetSystem<OrderQueue>();

        button.OnClick();
        var pending = Assert.IsType<HireOrder>(Assert.Single(queue.Pending));
        Assert.Equal(new HireOrder(Seats.Own, Id(barracks), UnitTemplates.Archer), pending);
        Assert.Equal(100, s.Gold.GetGold());
        s.Frames(1);
        Assert.Equal(25, s.Gold.GetGold());

        s.Gold.AddGold(100);
        s.Click(s.Buttons().Single(b => b.spawnable == s.Type(UnitTemplates.Swordsman)));
        Assert.Equal(new HireOrder(Seats.Own, Id(barracks), UnitTemplates.Swordsman), queue.Log[^1].Order);
        Assert.Equal(2, queue.Log.Count);
    }
}
