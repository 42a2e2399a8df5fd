using Engine;
using Protocol.Match;
using Protocol.Orders;

namespace Game.Network;

/// <summary>
/// What the server has said about this game's lockstep match: the start, the turns from 0 and a
/// desync, kept per world until the game's course takes them up, and the senders of the game's
/// hello, orders and hashes. A new start (a returning game is started again) begins the turns afresh.
/// </summary>
public sealed class MatchLink : WorldSystem
{
    /// <summary>The simulation the game runs, named in its hello: both seats must run the same.</summary>
    public static readonly string SimulationVersion = "gold-rush-sim-" + Protocol.Replays.ReplayFile.SimulationVersion;

    /// <summary>The last start the server sent; none before one.</summary>
    public MatchStart? Start { get; private set; }

    /// <summary>Counts the starts received, so that a start sent again is told from the one already taken up.</summary>
    public int Starts { get; private set; }

    /// <summary>The own seat in <see cref="Start"/>: the one holding the own player's number; -1 when none does.</summary>
    public int Seat { get; private set; } = -1;

    /// <summary>Real time (unscaled) at which turn 0 of the last start begins.</summary>
    public float TurnZeroAt { get; private set; }

    /// <summary>The turns of the current start.</summary>
    public TurnBuffer? Turns { get; private set; }

    /// <summary>The turn after which the games went out of step; none while they agree.</summary>
    public int? DesyncTurn { get; private set; }

    /// <summary>Forgets the match: the player has left the game.</summary>
    public void Forget()
    {
        Start = null;
        Seat = -1;
        Turns = null;
        DesyncTurn = null;
    }

    internal void Started(MatchStart start, int playerId)
    {
        int seat = -1;
        foreach (var s in start.Seats)
            if (s.PlayerId == playerId) seat = s.Seat;
        if (seat < 0)
        {
            Log.Warning($"The match started without this game's player {playerId} in a seat; ignored");
            return;
        }
        Start = start;
        Seat = seat;
        Starts++;
        TurnZeroAt = World.Time.unscaledTime + start.StartDelayMilliseconds / 1000f;
        Turns = new TurnBuffer(start.TurnSteps);
        DesyncTurn = null;
        Log.Info($"Match started: seat {seat} of {start.Seats.Count}, seed {start.Seed}, {start.TurnSteps} steps a turn, turn 0 in {start.StartDelayMilliseconds} ms");
    }

    internal void TurnReceived(MatchTurn turn)
    {
        if (Turns == null) return;
        if (!Turns.Add(turn) && turn.Turn > Turns.Received) Log.Warning($"Turn {turn.Turn} came before turn {Turns.Received}; ignored");
    }

    internal void Desynced(MatchDesync desync)
    {
        if (Start == null) return;
        DesyncTurn = desync.Turn;
        Log.Warning(desync.Text);
    }

    public void SendHello() => WebsocketConnect.SendMatchPacket(new MatchHello(SimulationVersion));

    /// <summary>Sends an order as the own seat's: the server refuses one that names another seat.</summary>
    public void SendOrder(Order order)
    {
        if (Seat < 0) return;
        WebsocketConnect.SendMatchPacket(new MatchOrderRequest(order.Seat == Seat ? order : order with { Seat = Seat }));
    }

    public void SendHash(int turn, ulong hash) => WebsocketConnect.SendMatchPacket(new MatchHashReport(turn, hash));
}
