using System.Collections.Concurrent;
using Protocol.Buffers;
using Protocol.Packets;
using Server.Hosting;
using Server.Matches;

namespace Server.Channels;

/// <summary>
/// Channels held in this process. Each channel is locked while it changes or relays, and every
/// packet is queued to its recipients under that lock, so each recipient sees one order of events.
/// Channels are opened by their first joiner and closed when their last seat is gone.
/// </summary>
public sealed partial class InProcessChannelService : IChannelService, IDisposable
{
    private readonly ConcurrentDictionary<int, Channel> _channels = new();
    // Where each connection sits; the seat's own Member is the truth, checked under the channel's lock.
    private readonly ConcurrentDictionary<long, (Channel Channel, Seat Seat)> _memberships = new();
    private readonly ServerOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<InProcessChannelService> _log;
    private readonly MatchClock _matchClock;

    public InProcessChannelService(ServerOptions options, TimeProvider time, ILogger<InProcessChannelService> log, MatchClock? matchClock = null)
    {
        _options = options;
        _time = time;
        _log = log;
        _matchClock = matchClock ?? new TimerMatchClock(time);
    }

    public string Kind => "in-process";

    public string? Problem => null;

    public Task InitialiseAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public ChannelStats Stats()
    {
        int channels = 0, connected = 0, dropped = 0;
        foreach (var channel in _channels.Values)
        {
            lock (channel)
            {
                if (channel.Closed) continue;
                channels++;
                foreach (var seat in channel.Seats)
                    if (seat.Connected) connected++;
                    else dropped++;
            }
        }
        return new ChannelStats(channels, connected, dropped);
    }

    public void Dispose()
    {
        foreach (var channel in _channels.Values)
            lock (channel)
            {
                foreach (var seat in channel.Seats) seat.StopGrace();
                channel.Match?.End("the server is stopping");
            }
    }

    private static byte[] Encode<T>(in T packet) where T : IPacket
    {
        using var buffer = PacketBuffer.Rent();
        buffer.WritePacket(packet);
        return buffer.Span.ToArray();
    }

    /// <summary>Queues <paramref name="message"/> to every connected seat but <paramref name="except"/>.</summary>
    private static void ToOthers(Channel channel, Seat? except, byte[] message)
    {
        foreach (var seat in channel.Seats)
            if (seat != except) seat.Member?.Deliver(message);
    }

    /// <summary>Takes the seat out for good: the others hear it will not return; its saved calls go. Under the channel's lock.</summary>
    private void RemoveSeat(Channel channel, Seat seat, string why)
    {
        seat.StopGrace();
        if (seat.Member != null) _memberships.TryRemove(new(seat.Member.ConnectionId, (channel, seat)));
        bool wasConnected = seat.Connected;
        seat.Member = null;
        channel.Seats.Remove(seat);
        EndMatchIfSeatGone(channel, seat);
        ToOthers(channel, null, Encode(new PlayerLeftResponse(channel.Id, seat.PlayerId, false)));
        if (wasConnected) NoteCompany(channel);
        _log.LogInformation("Channel {Channel}: player {Player} ({Name}) left for good ({Why})", channel.Id, seat.PlayerId, seat.Name, why);
        if (channel.Seats.Count == 0) CloseChannel(channel);
    }

    private void CloseChannel(Channel channel)
    {
        channel.Closed = true;
        _channels.TryRemove(new(channel.Id, channel));
        _log.LogInformation("Channel {Channel} closed", channel.Id);
    }

    /// <summary>After a player went: if at most one is still connected, the one left is alone from now.</summary>
    private void NoteCompany(Channel channel)
    {
        if (channel.ConnectedCount() <= 1) channel.CompanyUntil = _time.GetUtcNow();
    }
}
