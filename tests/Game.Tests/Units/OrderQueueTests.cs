/*
 * Exercises a unit's order queue with Shift held and released. An order without Shift replaces the
 * current one and empties the queue; with Shift it is appended while the unit is busy and run at
 * once when it is idle. The unit takes the next entry when it finishes its current order, so the
 * tests advance time until it is idle and then look at the queue and the target marker.
 */
using System.Numerics;
using Game;

namespace Game.Tests.Units;

public class OrderQueueTests
{
    [Fact]
    public void ShiftQueuesThreeOrdersThatRunInTurnAndAFourthWithoutShiftReplacesThem()
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        t.Frames(1);
        var first = new Vector3(6, 0, 0);
        Vector3[] queued = { new(6, 0, 6), new(0, 0, 6), new(-6, 0, 6) };

        // Runs directly and never enters the queue, so the unit walks four legs although only
        // three orders are queued.
        unit.MoveTo(first, false);
        t.HoldShift(true);
        foreach (var p in queued) unit.MoveTo(p, false);
        Assert.Equal(3, unit.queue.Count);

        var visited = new List<Vector3>();
        // The condition also records the route: it is evaluated again and again as time runs, and
        // adds the target marker's position only when it differs from the last one noted.
        t.RunUntil(() =>
        {
            var marker = unit.targetTransform!.Position;
            if (visited.Count == 0 || visited[^1] != marker) visited.Add(marker);
            return unit.state == Unit.STATE.Idle && unit.queue.Count == 0;
        }, 30f);
        Assert.Equal(new[] { first }.Concat(queued), visited);
        Assert.True(Vector3.Distance(unit.Transform.Position, queued[^1]) < 1f);

        // With Shift an idle unit runs the order at once; then a busy one queues again.
        unit.MoveTo(Vector3.Zero, false);
        Assert.Equal(Unit.STATE.Move, unit.state);
        foreach (var p in queued) unit.MoveTo(p, false);
        Assert.Equal(3, unit.queue.Count);

        t.HoldShift(false);
        var replacement = new Vector3(-10, 0, -10);
        unit.MoveTo(replacement, false);
        // The replacement takes effect within the call, before any frame runs.
        Assert.Empty(unit.queue);
        Assert.Equal(replacement, unit.targetTransform!.Position);
        Assert.True(t.RunUntil(() => unit.state == Unit.STATE.Idle, 20f));
        Assert.True(Vector3.Distance(unit.Transform.Position, replacement) < 1f);
    }

    [Fact]
    public void AQueuedAttackOnADestroyedTargetIsDroppedAndTheUnitStaysIdle()
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        var target = t.SpawnUnit(UnitTemplates.Worker, "Enemy", new Vector3(0, 0, 30));
        t.Frames(1);
        unit.MoveTo(new Vector3(5, 0, 0), false);
        t.HoldShift(true);
        unit.AttackTarget(target.withStats, false);
        unit.MoveTo(new Vector3(-5, 0, 0), false);
        // Destroyed while the attack still waits in the queue behind the first move, so the unit
        // meets the missing target only when that move ends.
        t.World.Destroy(target.SceneObject);

        Assert.True(t.RunUntil(() => unit.state == Unit.STATE.Idle, 10f));
        // Dropping the attack does not pull up the order behind it: of the two queued entries the
        // move remains, and the unit is still idle three frames later.
        t.Frames(3);

        Assert.Equal(Unit.STATE.Idle, unit.state);
        Assert.Single(unit.queue);
        Assert.Equal(Unit.COMMAND.Move, unit.queue[0].command);
    }

    [Fact]
    public void OrdersOnItselfAreIgnored()
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        t.Frames(1);

        unit.AttackTarget(unit.withStats, false);
        unit.Follow(unit.selectable, false);

        Assert.Equal(Unit.STATE.Idle, unit.state);
        Assert.Null(unit.attackTarget);
    }

    [Fact]
    public void AMoveInsideTheBodyRadiusUsesATinyEndDistance()
    {
        using var t = TestWorld.WithMap();
        var unit = t.SpawnUnit(UnitTemplates.Swordsman, "Own", Vector3.Zero);
        t.Frames(1);

        // With the usual end distance of 0.4 a goal 0.2 m away would count as reached already, so
        // the distance shrinks to 0.01; a goal 3 m away gets 0.4 again.
        unit.MoveTo(new Vector3(0.2f, 0, 0), false);
        Assert.Equal(0.01f, unit.endReachedDistance);
        unit.MoveTo(new Vector3(3f, 0, 0), false);
        Assert.Equal(0.4f, unit.endReachedDistance);
    }
}
