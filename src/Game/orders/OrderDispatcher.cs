using Engine;
using Game.Network;
using Game.Units;
using Protocol.Orders;

namespace Game.Orders;

/// <summary>
/// Carries out orders by calling the units' and buildings' own order methods, with the order's
/// Shift state. Ids are looked up as the order runs: an id that names nothing living any more
/// (a unit that fell since) is skipped, and the rest of the order still runs. Any seat is accepted
/// for now; offline every object counts as the local player's.
/// </summary>
public sealed partial class OrderDispatcher
{
    public void Carry(Order order)
    {
        switch (order)
        {
            case MoveOrder move: Move(move); break;
            case AttackOrder attack: Attack(attack); break;
            case FollowOrder follow: Follow(follow); break;
            case StopOrder stop: Stop(stop); break;
            case BuildOrder build: Build(build); break;
            case HireOrder hire: Hire(hire); break;
            case RallyOrder rally: Rally(rally); break;
            default: Log.Error("No way to carry out an order of kind " + order.Kind); break;
        }
    }

    private static void Move(MoveOrder order)
    {
        foreach (var d in order.Destinations)
        {
            var unit = LiveUnit(d.Unit);
            if (unit == null) continue;
            if (order.AttackMove) unit.AttackMoveTo(d.Point, false, order.Queued);
            else unit.MoveTo(d.Point, false, order.Queued);
        }
    }

    private static void Attack(AttackOrder order)
    {
        var target = Live(order.Target)?.GetComponent<WithStats>();
        if (target == null || target.died) return;
        foreach (var id in order.Units) LiveUnit(id)?.AttackTarget(target, false, order.Queued);
    }

    private static void Follow(FollowOrder order)
    {
        var target = Live(order.Target)?.GetComponent<SelectableObject>();
        if (target == null || (target.withStats != null && target.withStats.died)) return;
        foreach (var id in order.Units) LiveUnit(id)?.Follow(target, false, order.Queued);
    }

    /// <summary>Drops the queue, then becomes idle, which forgets the destination and any attack.</summary>
    private static void Stop(StopOrder order)
    {
        foreach (var id in order.Units)
        {
            var unit = LiveUnit(id);
            if (unit == null) continue;
            unit.ClearQueue();
            unit.SetState(Unit.STATE.Idle);
        }
    }

    /// <summary>The living, active object with network id <paramref name="id"/>; none for a pooled (fallen) or destroyed one.</summary>
    private static NetworkObject? Live(uint id)
    {
        var obj = NetworkSession.Find(id);
        return obj != null && obj.SceneObject.ActiveInHierarchy ? obj : null;
    }

    /// <summary>A unit that can take an order: active, enabled and not dying.</summary>
    private static Unit? LiveUnit(uint id)
    {
        var unit = Live(id)?.GetComponent<Unit>();
        if (unit == null || !unit.IsActiveAndEnabled) return null;
        return unit.withStats != null && unit.withStats.died ? null : unit;
    }
}
