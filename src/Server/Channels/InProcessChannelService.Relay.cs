using Protocol.Packets;

namespace Server.Channels;

// Forwarded calls: stamped with the sender's own numbers, relayed, and kept when saved.
public sealed partial class InProcessChannelService
{
    public Task<bool> ForwardAsync(IChannelMember member, ForwardedMessage message, CancellationToken cancellationToken)
    {
        if (!_memberships.TryGetValue(member.ConnectionId, out var place)) return Task.FromResult(false);
        var (channel, seat) = place;
        lock (channel)
        {
            if (seat.Member != member || channel.Closed) return Task.FromResult(false);
            // Never the numbers the packet claims: the connection's own.
            if (!ForwardedCall.RewriteSender(message.Message, seat.PlayerId, channel.Id)) return Task.FromResult(false);
            foreach (var other in channel.Seats)
                if (other != seat) other.Member?.Deliver(message.Message);
            if (message.IsSaved) Save(channel, seat, message);
        }
        return Task.FromResult(true);
    }

    private void Save(Channel channel, Seat seat, ForwardedMessage message)
    {
        if (_options.MaxSavedCallsPerPlayer == 0 || message.Message.Length > _options.MaxSavedBytesPerPlayer) return;
        var key = (message.CallUid, message.FunctionName);
        if (seat.Saved.Remove(key, out var replaced)) seat.SavedBytes -= replaced.Message.Length;
        seat.Saved.Add(key, new SavedCall(channel.NextCallOrder++, message.IncludesSender, message.Message));
        seat.SavedBytes += message.Message.Length;
        // The oldest go first: the newest state matters most to a later joiner.
        while (seat.Saved.Count > _options.MaxSavedCallsPerPlayer || seat.SavedBytes > _options.MaxSavedBytesPerPlayer)
        {
            seat.SavedBytes -= seat.Saved.GetAt(0).Value.Message.Length;
            seat.Saved.RemoveAt(0);
        }
    }
}
