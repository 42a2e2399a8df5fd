using Server.Channels;

namespace Server.Matches;

// A seat back on a new connection: the start again, then every logged turn in batches, then live turns.
internal sealed partial class Match
{
    /// <summary>The returning connection said hello: it gets the start packet and waits for its batches.</summary>
    public void BeginReturn(MatchPlayer player, IChannelMember member)
    {
        player.Ready = member;
        player.CatchUpNext = 0;
        member.Deliver(Encode(StartPacket()));
        _log.LogInformation("Channel {Channel}: seat {Seat} ({Name}) back; replaying {Turns} turn(s)", _channelId, player.Index, player.Seat.Name, _turns.Count);
    }

    /// <summary>
    /// Queues the next logged turns to a returning seat, no more than half the room its send queue
    /// has left, so a long log never fills it. True once it has them all and takes live turns.
    /// </summary>
    public bool SendCatchUpBatch(MatchPlayer player, IChannelMember member)
    {
        if (player.CatchUpNext is not { } next) return true;
        int batch = Math.Min(_turns.Count - next, member.SendQueueRoom / 2);
        for (int i = 0; i < batch; i++) member.Deliver(_turns[next + i]);
        next += batch;
        if (next >= _turns.Count)
        {
            player.CatchUpNext = null;
            return true;
        }
        player.CatchUpNext = next;
        return false;
    }
}
