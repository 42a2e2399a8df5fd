using Protocol.Match;
using Protocol.Orders;

namespace Game.Network;

/// <summary>
/// The turns of a lockstep match received so far and the physics steps they cover. Turn N runs
/// steps N * stepsPerTurn + 1 to (N + 1) * stepsPerTurn and its orders are carried out at the first
/// of them, so both games carry out every order at the same step. Turns come in order from 0;
/// one already held is ignored (a returning game is sent them again) and one past a gap is refused.
/// </summary>
public sealed class TurnBuffer
{
    // Only turns with orders are kept: most turns are empty.
    private readonly Dictionary<int, IReadOnlyList<Order>> _orders = new();

    public TurnBuffer(int stepsPerTurn)
    {
        if (stepsPerTurn < 1) throw new ArgumentOutOfRangeException(nameof(stepsPerTurn), "A turn has at least one step");
        StepsPerTurn = stepsPerTurn;
    }

    public int StepsPerTurn { get; }

    /// <summary>Turns held: 0 to Received - 1.</summary>
    public int Received { get; private set; }

    /// <summary>The last step the turns held cover: the simulation may run up to it and no further.</summary>
    public long LastStep => (long)Received * StepsPerTurn;

    public long FirstStepOf(int turn) => (long)turn * StepsPerTurn + 1;

    /// <summary>Takes the next turn. False for a turn held already or one that would leave a gap.</summary>
    public bool Add(MatchTurn turn)
    {
        ArgumentNullException.ThrowIfNull(turn);
        if (turn.Turn != Received) return false;
        if (turn.Orders.Count > 0) _orders[turn.Turn] = turn.Orders;
        Received++;
        return true;
    }

    /// <summary>The orders to carry out at <paramref name="step"/>: those of the turn it begins, in the order the server took them.</summary>
    public IReadOnlyList<Order> OrdersAt(long step)
    {
        if (step < 1 || (step - 1) % StepsPerTurn != 0) return Array.Empty<Order>();
        long turn = (step - 1) / StepsPerTurn;
        return turn < Received && _orders.TryGetValue((int)turn, out var orders) ? orders : Array.Empty<Order>();
    }

    /// <summary>The turn whose last step is <paramref name="step"/>, or none.</summary>
    public int? TurnEndingAt(long step)
    {
        if (step < StepsPerTurn || step % StepsPerTurn != 0) return null;
        return (int)(step / StepsPerTurn - 1);
    }
}
