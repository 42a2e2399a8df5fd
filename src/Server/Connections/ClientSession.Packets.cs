/*
 * Reads one binary message as a packet and acts on it for this connection: joining or leaving a
 * channel, relaying a call, passing on match packets or claiming a victory. HandleBinaryAsync
 * picks the case and awaits its handler, which asks the channel service and turns the outcome into
 * a reply, a log line or both. Error texts and packets enter the same send queue, so the client
 * gets them in the order they are queued here. ChannelId is set by joins and leaves and read here
 * only for log lines; the service is given the session itself.
 */
using Protocol.Accounts;
using Protocol.Buffers;
using Protocol.Match;
using Protocol.Packets;
using Server.Channels;

namespace Server.Connections;

// The binary protocol: joins, leaves, claims of victory and forwarded calls.
public sealed partial class ClientSession
{
    private async Task HandleBinaryAsync(PacketBuffer message)
    {
        // A message that cannot be parsed costs only itself: it is dropped without a reply and the
        // connection goes on.
        if (!PacketParser.TryParse(message.Span, out var id, out var packet, out var error))
        {
            if (_dropLog.Show(_services.Time.GetUtcNow()))
                _log.LogWarning("Connection {Connection}: malformed packet dropped (id {Id}, {Length} bytes, {Error})", ConnectionId, (byte)id, message.Length, error);
            return;
        }
        switch (packet)
        {
            case JoinChannelRequest join:
                await JoinAsync(join);
                return;
            case LeaveChannelRequest leave:
                // Flushed while ChannelId still holds the old number; after the reset below, the
                // counted calls would be logged under channel 0.
                _relayLog.Flush(ConnectionId, UserName, ChannelId);
                // On true the service has been asked to tell the member itself. On false the
                // session answers with the channel number the client asked to leave, so the
                // request still gets its leave packet.
                if (!await _services.Channels.LeaveAsync(this, tellMember: true, _stop.Token))
                    Deliver(Encode(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, leave.ChannelId, 0)));
                ChannelId = 0;
                return;
            case ForwardedCall call:
                await ForwardAsync(call, message);
                return;
            // Matches on the id as well as the type: a PlayerPacket with another id falls through
            // to the default case and is ignored.
            case PlayerPacket { Id: PacketId.RequestClaimVictory }:
                await ClaimVictoryAsync();
                return;
            case MatchHello or MatchOrderRequest or MatchHashReport:
                // The size passed on leaves out the packet header, because MaxOrderBytes is
                // compared with the payload alone.
                await MatchAsync(packet, message.Length - Protocol.Packets.PacketFrame.HeaderSize);
                return;
            case MatchStart or MatchTurn or MatchDesync:
                // Only the server closes turns and starts or ends matches.
                if (_dropLog.Show(_services.Time.GetUtcNow()))
                    _log.LogWarning("Connection {Connection}: {Packet} packet from a client refused: only the server sends it", ConnectionId, id);
                return;
            default:
                _log.LogDebug("Connection {Connection}: packet {Id} ignored", ConnectionId, (byte)id);
                return;
        }
    }

    private async Task JoinAsync(JoinChannelRequest join)
    {
        // Checked before the service is called, so a connection without an account never asks for
        // a seat.
        if (Account == null)
        {
            RefuseJoin(join.ChannelId, "log in before joining a channel");
            return;
        }
        var result = await _services.Channels.JoinAsync(this, join, _stop.Token);
        switch (result.Status)
        {
            case JoinStatus.Joined:
                // Taken from the result rather than from the request, so log lines carry the
                // number the service reports.
                ChannelId = result.ChannelId;
                return;
            case JoinStatus.Full:
                RefuseJoin(join.ChannelId, "the channel is full");
                return;
            case JoinStatus.WrongPassword:
                RefuseJoin(join.ChannelId, "wrong channel password");
                return;
            case JoinStatus.MatchFull:
                RefuseJoin(join.ChannelId, "the channel's match already has its two players");
                return;
            case JoinStatus.Unavailable:
                RefuseJoin(join.ChannelId, "the server cannot take joins now: its channel service is unreachable; try again shortly");
                return;
            // Any status without a case of its own ends here, so a new JoinStatus needs its own
            // case or the client is told its channel number is wrong.
            default:
                RefuseJoin(join.ChannelId, "channel numbers start at 1");
                return;
        }
    }

    /// <summary>The reason as an error text, then the end of a membership that never began, which sends the game back to its menu.</summary>
    private void RefuseJoin(int channel, string reason)
    {
        if (_dropLog.Show(_services.Time.GetUtcNow()))
            _log.LogInformation("Connection {Connection}: join of channel {Channel} refused: {Reason}", ConnectionId, channel, reason);
        ChannelId = 0;
        SendText(AccountMessages.ErrorReply(reason));
        Deliver(Encode(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, channel, 0)));
    }

    private async Task ForwardAsync(ForwardedCall call, PacketBuffer message)
    {
        // The relay keeps the bytes (for later joiners too), so they leave the pooled buffer.
        var forwarded = new ForwardedMessage(call.Target, message.Span.ToArray(), call.CallUid, call.FunctionName);
        // False means this connection is in no channel. The client gets no reply, only a debug
        // line is written.
        if (!await _services.Channels.ForwardAsync(this, forwarded, _stop.Token))
        {
            _log.LogDebug("Connection {Connection}: forwarded call outside a channel dropped", ConnectionId);
            return;
        }
        // Counted after the service took the call, so the relay summary leaves out dropped ones.
        _relayLog.Count(_services.Time.GetUtcNow(), call.FunctionName, call.CallUid, ConnectionId, UserName, ChannelId);
    }

    private async Task MatchAsync(IPacket packet, int payloadBytes)
    {
        // A null refusal means accepted. Only orders have a size limit, and one over it never
        // reaches the channel service: with a limit of 1000, a payload of 1000 bytes goes on and
        // one of 1001 is refused here.
        string? refusal = packet is MatchOrderRequest && payloadBytes > _services.Options.MaxOrderBytes
            ? $"an order of {payloadBytes} bytes; at most {_services.Options.MaxOrderBytes}"
            : await _services.Channels.MatchAsync(this, packet, _stop.Token);
        if (refusal == null) return;
        if (_dropLog.Show(_services.Time.GetUtcNow()))
            _log.LogWarning("Connection {Connection} ({User}): {Packet} refused in channel {Channel}: {Reason}", ConnectionId, UserName, packet.Id, ChannelId, refusal);
        // A game needs to hear why it cannot play; a refused order or hash is only logged, or a flood would echo.
        if (packet is MatchHello) SendText(AccountMessages.ErrorReply(refusal));
    }

    private async Task ClaimVictoryAsync()
    {
        var result = await _services.Channels.ClaimVictoryAsync(this, _stop.Token);
        // A won claim gets no reply from this method. The last arm covers the remaining statuses
        // and rounds the wait up, so 2.1 s left reads "3 s to wait" and a fraction of a second
        // never reads as 0.
        string? refusal = result.Status switch
        {
            ClaimStatus.Won => null,
            ClaimStatus.NotInChannel => "claim of victory refused: not in a channel",
            ClaimStatus.NotAlone => "claim of victory refused: another player is connected",
            ClaimStatus.Unavailable => "claim of victory refused: the channel service is unreachable; try again shortly",
            _ => $"claim of victory refused: {Math.Ceiling(result.Remaining.TotalSeconds):0} s to wait",
        };
        if (refusal == null) return;
        if (_dropLog.Show(_services.Time.GetUtcNow())) _log.LogInformation("Connection {Connection}: {Refusal}", ConnectionId, refusal);
        SendText(AccountMessages.ErrorReply(refusal));
    }

    /// <summary>
    /// The bytes are copied out because the rented buffer is given back when the method returns,
    /// while the array may still wait in the send queue.
    /// </summary>
    private static byte[] Encode<T>(in T packet) where T : IPacket
    {
        using var buffer = PacketBuffer.Rent();
        buffer.WritePacket(packet);
        return buffer.Span.ToArray();
    }
}
