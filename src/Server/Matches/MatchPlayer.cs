using Server.Channels;

namespace Server.Matches;

/// <summary>One seat of a match: the channel seat that holds it and what the match counts for it.</summary>
internal sealed class MatchPlayer(int index, Seat seat)
{
    /// <summary>The seat number in the match: the side this player plays.</summary>
    public int Index { get; } = index;

    public Seat Seat { get; } = seat;

    /// <summary>The connection that said hello last; live turns go only to it (a new connection says hello first).</summary>
    public IChannelMember? Ready { get; set; }

    /// <summary>The next logged turn to send while catching up; null once live.</summary>
    public int? CatchUpNext { get; set; }

    public int OrdersThisTurn { get; set; }

    public bool TakesLiveTurns => Ready != null && Seat.Member == Ready && CatchUpNext == null;
}
