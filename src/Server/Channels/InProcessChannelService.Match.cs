/*
 * Ties a channel's lockstep match to its seats. A hello creates the match or joins the waiting
 * one; once it runs, the match clock drives Tick, and orders and hash reports are passed to the
 * match. A hello from a seat already in a running match starts CatchUpAsync, which replays the
 * logged turns to it. The channel's lock guards channel.Match, which is cleared when a match ends
 * so that the next hello starts a new one.
 */
using Protocol.Match;
using Protocol.Packets;
using Server.Matches;

namespace Server.Channels;

// Matches: a channel's match forms when two of its seats say hello with the same simulation version.
public sealed partial class InProcessChannelService
{
    public Task<string?> MatchAsync(IChannelMember member, IPacket request, CancellationToken cancellationToken)
    {
        if (!_memberships.TryGetValue(member.ConnectionId, out var place)) return Task.FromResult<string?>("not in a channel");
        var (channel, seat) = place;
        lock (channel)
        {
            // The lookup above ran without the lock, so the seat may since have passed to another
            // connection or the channel closed.
            if (seat.Member != member || channel.Closed) return Task.FromResult<string?>("not in a channel");
            return Task.FromResult(request switch
            {
                MatchHello hello => HelloLocked(channel, seat, member, hello),
                MatchOrderRequest order => channel.Match is { Phase: MatchPhase.Running } match && match.PlayerOf(seat) is { } player
                    ? match.Submit(player, order.Order)
                    : "no match is running in this channel for this player",
                MatchHashReport hash => HashLocked(channel, seat, hash),
                _ => "not a match request",
            });
        }
    }

    /// <summary>The match of <paramref name="channelId"/> as it stands, or null when there is none.</summary>
    public MatchInfo? DescribeMatch(int channelId)
    {
        if (!_channels.TryGetValue(channelId, out var channel)) return null;
        lock (channel) return channel.Match?.Info;
    }

    private string? HelloLocked(Channel channel, Seat seat, IChannelMember member, MatchHello hello)
    {
        var match = channel.Match;
        if (match is { Phase: MatchPhase.Running })
        {
            // The match knows players by seat, not connection. JoinLocked gives a returning
            // account its old Seat object, so it is recognised here, while a third seat is
            // refused.
            if (match.PlayerOf(seat) is not { } player) return $"the match of channel {channel.Id} already has its {Match.SeatCount} players";
            if (hello.SimulationVersion != match.Version) return VersionRefusal(match.Version, hello.SimulationVersion);
            match.BeginReturn(player, member);
            // Not awaited, since the channel's lock is held here; CatchUpAsync logs its own
            // failures.
            _ = CatchUpAsync(channel, match, player, member);
            return null;
        }
        if (match == null)
        {
            channel.Match = new Match(channel.Id, hello.SimulationVersion, _options, _log);
            match = channel.Match;
        }
        else if (hello.SimulationVersion != match.Version)
        {
            // If a seat waits with version A, another seat's hello with B is refused, but the
            // waiting seat's own hello with B replaces the match.
            if (!match.IsWaiting(seat)) return VersionRefusal(match.Version, hello.SimulationVersion);
            // The one waiting changed its game: it waits with the new version.
            channel.Match = match = new Match(channel.Id, hello.SimulationVersion, _options, _log);
        }
        // The callback carries this match, so Tick can recognise a late call for one that has been
        // replaced.
        match.AddHello(seat, member, Random.Shared.Next(), _matchClock, () => Tick(channel, match));
        return null;
    }

    private static string VersionRefusal(string theirs, string yours) =>
        $"match refused: the other player runs simulation version {theirs} and this game runs {yours}; both must run the same";

    private string? HashLocked(Channel channel, Seat seat, MatchHashReport report)
    {
        if (channel.Match is not { Phase: MatchPhase.Running } match || match.PlayerOf(seat) is not { } player)
            return "no match is running in this channel for this player";
        // A desync ends the match for the whole channel, not just the reporter; the reporter still
        // gets whatever ReportHash returned.
        var refusal = match.ReportHash(player, report, out bool desync);
        if (desync) channel.Match = null;
        return refusal;
    }

    private void Tick(Channel channel, Match match)
    {
        try
        {
            lock (channel)
            {
                // The match may have ended or been replaced while this tick waited for the lock.
                if (channel.Match != match) return;
                match.Tick();
                if (match.Phase == MatchPhase.Ended) channel.Match = null;
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "Channel {Channel}: a match turn failed", channel.Id);
        }
    }

    /// <summary>Feeds a returning seat the logged turns a batch at a time, as its send queue drains, then hands it to the live turns.</summary>
    private async Task CatchUpAsync(Channel channel, Match match, MatchPlayer player, IChannelMember member)
    {
        // Returns to HelloLocked before any batch is sent. The lock is reentrant, so without this
        // the first batch would go out inside the hello's own hold of it.
        await Task.Yield();
        try
        {
            while (true)
            {
                lock (channel)
                {
                    // Gone, ended, or a newer hello started another replay.
                    if (channel.Match != match || player.Ready != member || player.Seat.Member != member) return;
                    // True ends the replay; otherwise the loop pauses and tries again.
                    if (match.SendCatchUpBatch(player, member)) return;
                }
                // Waits outside the lock, so live turns and relayed calls go on between batches.
                await Task.Delay(CatchUpPause);
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "Channel {Channel}: replaying turns to seat {Seat} failed", channel.Id, player.Index);
        }
    }

    /// <summary>
    /// Limits a replay to about 100 batches a second.
    /// </summary>
    private static readonly TimeSpan CatchUpPause = TimeSpan.FromMilliseconds(10);

    /// <summary>Under the channel's lock, as a seat goes for good.</summary>
    private static void EndMatchIfSeatGone(Channel channel, Seat seat)
    {
        // RemoveSeat calls this after taking the seat off the list but before telling the others
        // that the player left.
        if (channel.Match == null) return;
        channel.Match.SeatGone(seat);
        if (channel.Match.Phase == MatchPhase.Ended) channel.Match = null;
    }
}
