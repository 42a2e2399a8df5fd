using Protocol.Match;
using Protocol.Orders;
using Server.Channels;

namespace Server.Matches;

// Orders and hashes from the seats, each checked before anything is kept.
internal sealed partial class Match
{
    /// <summary>Takes an order into the open turn, stamped with the sender's seat. Null when taken, else why not.</summary>
    public string? Submit(MatchPlayer player, Order order)
    {
        if (Phase != MatchPhase.Running) return "the match is over";
        // The server cannot tell whose units an order names without the game; it can tell who sent it.
        if (order.Seat != player.Index) return $"the order claims seat {order.Seat}, but the sender plays seat {player.Index}";
        if (player.OrdersThisTurn >= _options.MaxOrdersPerTurn) return $"more than {_options.MaxOrdersPerTurn} orders in turn {OpenTurn}";
        player.OrdersThisTurn++;
        _pending.Add(order with { Seat = player.Index });
        return null;
    }

    /// <summary>Books a seat's hash of a closed turn. Null when booked, else why not; <paramref name="desync"/> is set when the seats differ.</summary>
    public string? ReportHash(MatchPlayer player, MatchHashReport report, out bool desync)
    {
        desync = false;
        if (Phase != MatchPhase.Running) return "the match is over";
        if (report.Turn >= OpenTurn) return $"turn {report.Turn} is not closed yet";
        if (report.Turn % _options.MatchHashIntervalTurns != 0) return $"hashes are reported every {_options.MatchHashIntervalTurns} turns";
        var differs = _hashes.Report(player.Index, report.Turn, report.Hash, out bool duplicate);
        if (duplicate) return $"turn {report.Turn}'s hash was reported already";
        if (differs is not { } turn) return null;
        desync = true;
        var notice = Encode(new MatchDesync(turn));
        foreach (var p in Players) p.Seat.Member?.Deliver(notice);
        End(new MatchDesync(turn).Text);
        return null;
    }
}
