/*
 * Ends a connection's hold on its seat in an in-memory channel, either for good or with the seat
 * kept for a while. LeaveAsync removes the seat at once, whereas DropAsync empties it and starts a
 * timer whose callback, GraceEnded, removes it later. Each checks the seat again under the
 * channel's lock, since it can change hands before the lock is gained.
 */
using Protocol.Packets;

namespace Server.Channels;

// Leaving for good, dropping, and the end of a dropped player's grace period.
public sealed partial class InProcessChannelService
{
    public Task<bool> LeaveAsync(IChannelMember member, bool tellMember, CancellationToken cancellationToken)
    {
        if (!_memberships.TryGetValue(member.ConnectionId, out var place)) return Task.FromResult(false);
        var (channel, seat) = place;
        lock (channel)
        {
            // The lookup ran outside the lock, so the seat may have another holder by now; only
            // the present one may give it up.
            if (seat.Member != member) return Task.FromResult(false);
            if (tellMember) member.Deliver(Encode(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, channel.Id, seat.PlayerId)));
            RemoveSeat(channel, seat, "asked");
        }
        return Task.FromResult(true);
    }

    public Task DropAsync(IChannelMember member, CancellationToken cancellationToken)
    {
        if (!_memberships.TryRemove(member.ConnectionId, out var place)) return Task.CompletedTask;
        var (channel, seat) = place;
        lock (channel)
        {
            if (seat.Member != member) return Task.CompletedTask;
            seat.Member = null;
            NoteCompany(channel);
            if (_options.GracePeriod <= TimeSpan.Zero)
            {
                RemoveSeat(channel, seat, "dropped, no grace period");
                return Task.CompletedTask;
            }
            // True tells the others that the player may return; RemoveSeat sends false once the
            // seat is gone.
            ToOthers(channel, seat, Encode(new PlayerLeftResponse(channel.Id, seat.PlayerId, true)));
            // The infinite period makes this fire once, not repeatedly.
            seat.Grace = _time.CreateTimer(_ => GraceEnded(channel, seat), null, _options.GracePeriod, Timeout.InfiniteTimeSpan);
            _log.LogInformation("Channel {Channel}: player {Player} ({Name}) dropped; seat kept for {Seconds} s",
                channel.Id, seat.PlayerId, seat.Name, _options.GracePeriodSeconds);
        }
        return Task.CompletedTask;
    }

    private void GraceEnded(Channel channel, Seat seat)
    {
        try
        {
            lock (channel)
            {
                // Returned, or already gone, in the meantime.
                if (seat.Connected || channel.Closed || !channel.Seats.Contains(seat)) return;
                RemoveSeat(channel, seat, "did not return in time");
            }
        }
        catch (Exception e)
        {
            _log.LogError(e, "Channel {Channel}: ending player {Player}'s grace period failed", channel.Id, seat.PlayerId);
        }
    }
}
