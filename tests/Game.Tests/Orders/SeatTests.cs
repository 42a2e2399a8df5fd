/*
 * Plays one short skirmish and reads the reply of an EnemyCommander from the log of the
 * OrderQueue. An own swordsman attacks one of two enemy swordsmen, and the other one must be sent
 * to help by an order that carries the enemy seat.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Orders;

/// <summary>The computer opponent commands from the enemy's seat through the same queue as the player.</summary>
public class SeatTests
{
    [Fact]
    public void TheOpponentJoinsAFightByAnAttackMoveOrderFromTheEnemySeat()
    {
        using var w = TestWorld.WithMap();
        var own = w.SpawnUnit(UnitTemplates.Swordsman, RTSUtil.own, new Vector3(0, 0, 0));
        var attacked = w.SpawnUnit(UnitTemplates.Swordsman, RTSUtil.enemy, new Vector3(1.2f, 0, 0));
        var bystander = w.SpawnUnit(UnitTemplates.Swordsman, RTSUtil.enemy, new Vector3(9, 0, 0));
        var commander = w.World.CreateObject("EnemyCommander").AddComponent<EnemyCommander>();
        commander.Configure(CrossSceneData.DIFFICULTY.Easy);
        w.Frames(2);
        own.AttackTarget(attacked.withStats, false);

        w.Step(1.5f);

        // First throws when no move order was logged, so an idle commander fails here. The order
        // names the bystander alone, not the unit under attack.
        var order = w.World.GetSystem<OrderQueue>().Log.Select(l => l.Order).OfType<MoveOrder>().First();
        Assert.Equal(Seats.Enemy, order.Seat);
        Assert.True(order.AttackMove);
        Assert.False(order.Queued);
        var d = Assert.Single(order.Destinations);
        Assert.Equal(bystander.networkObject!.uid, d.Unit);
        Assert.Equal(Unit.STATE.Combat, bystander.GetState());
    }
}
