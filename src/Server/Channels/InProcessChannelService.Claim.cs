using Protocol.Packets;

namespace Server.Channels;

// A claim of victory by a player left alone.
public sealed partial class InProcessChannelService
{
    /// <summary>Stands for "nobody" when the winner never had an opponent: no player is ever given 0.</summary>
    public const int NoOpponent = 0;

    public Task<ClaimResult> ClaimVictoryAsync(IChannelMember member, CancellationToken cancellationToken)
    {
        if (!_memberships.TryGetValue(member.ConnectionId, out var place)) return Task.FromResult(new ClaimResult(ClaimStatus.NotInChannel));
        var (channel, seat) = place;
        lock (channel)
        {
            if (seat.Member != member || channel.Closed) return Task.FromResult(new ClaimResult(ClaimStatus.NotInChannel));
            if (channel.ConnectedCount() > 1) return Task.FromResult(new ClaimResult(ClaimStatus.NotAlone));
            var now = _time.GetUtcNow();
            var aloneSince = seat.ConnectedAt > channel.CompanyUntil ? seat.ConnectedAt : channel.CompanyUntil;
            var remaining = aloneSince + _options.GracePeriod - now;
            if (remaining > TimeSpan.Zero) return Task.FromResult(new ClaimResult(ClaimStatus.TooEarly, remaining));

            // The game is over: every other seat goes for good, which the winner's game shows as the victory.
            var others = channel.Seats.Where(s => s != seat).ToList();
            foreach (var other in others) RemoveSeat(channel, other, "the game ended");
            if (others.Count == 0) member.Deliver(Encode(new PlayerLeftResponse(channel.Id, NoOpponent, false)));
            foreach (var s in channel.Seats)
            {
                s.Saved.Clear();
                s.SavedBytes = 0;
            }
            _log.LogInformation("Channel {Channel}: player {Player} ({Name}) claimed victory", channel.Id, seat.PlayerId, seat.Name);
        }
        return Task.FromResult(new ClaimResult(ClaimStatus.Won));
    }
}
