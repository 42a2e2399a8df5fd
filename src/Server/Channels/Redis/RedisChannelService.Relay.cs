/*
 * Carries game calls from this node's connections to Redis and turns the events that come back
 * into packets for them. ForwardAsync stamps a call and hands it to the Forward script, without
 * delivering anything locally. OnEvent parses each stream message into a NodeEvent, and Handle
 * reads the fields its kind calls for, leaving the longer join answer to Answer. Recipients are
 * connection numbers looked up in _members, so one that has dropped meanwhile is skipped.
 */
using Protocol.Packets;
using StackExchange.Redis;

namespace Server.Channels.Redis;

// Forwarded calls out to Redis, and the events of this node's stream in to its connections.
public sealed partial class RedisChannelService
{
    public async Task<bool> ForwardAsync(IChannelMember member, ForwardedMessage message, CancellationToken cancellationToken)
    {
        // Without a seat, or while Redis is away, the call is refused at once and is not queued
        // for later.
        if (!_seats.TryGetValue(member.ConnectionId, out var seat) || !_available) return false;
        // Never the numbers the packet claims: the connection's own.
        if (!ForwardedCall.RewriteSender(message.Message, seat.Player, seat.Channel)) return false;
        // Names the saved call within the script. The separator keeps a missing function name
        // apart from an empty one: for call 12, null gives "12#", an empty name "12=" and "Move"
        // gives "12=Move".
        string key = message.CallUid + (message.FunctionName == null ? "#" : "=" + message.FunctionName);
        try
        {
            return (long)await RunAsync(RedisScripts.Forward, seat.Channel, _self, member.ConnectionId, seat.Player, message.Message,
                message.IsSaved ? 1 : 0, message.IncludesSender ? 1 : 0, key, _options.MaxSavedCallsPerPlayer, _options.MaxSavedBytesPerPlayer) == 1;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Failed(e);
            return false;
        }
    }

    /// <summary>One event of this node's stream, in the order Redis decided; nothing in it can throw out of here.</summary>
    private void OnEvent(ChannelMessage message)
    {
        try
        {
            byte[]? data = message.Message;
            // Handle returns false for an unknown kind or a missing field, so both end in the same
            // warning as an event whose header cannot be parsed.
            if (data == null || NodeEvent.TryRead(data) is not { } e || !Handle(e))
                _log.LogWarning("Node {Node}: unreadable event on its stream dropped ({Length} bytes)", Node, data?.Length ?? 0);
        }
        catch (Exception e)
        {
            _log.LogError(e, "Node {Node}: handling an event failed", Node);
        }
    }

    /// <summary>
    /// Fields are read by position, so each case must take them in the order they were written.
    /// Every case reads all it needs before it sends, so a broken event delivers nothing.
    /// </summary>
    private bool Handle(NodeEvent e)
    {
        switch (e.Kind)
        {
            case 'F':
                if (e.Next() is not { } forwarded) return false;
                SendTo(e.Recipients, forwarded.ToArray());
                return true;
            case 'J':
                if (!e.TryNextInt(out int joined) || e.NextText() is not { } name) return false;
                SendTo(e.Recipients, Encode(new PlayerJoinedResponse(e.Channel, joined, name)));
                return true;
            case 'L':
                if (!e.TryNextInt(out int left) || !e.TryNextInt(out int mayReturn)) return false;
                SendTo(e.Recipients, Encode(new PlayerLeftResponse(e.Channel, left, mayReturn == 1)));
                return true;
            case 'T':
            case 'M':
                if (!e.TryNextInt(out int player)) return false;
                // Both kinds send the same leave response, but only M also takes the seat out of
                // _seats.
                if (e.Kind == 'M')
                {
                    // The account's seat moved to another connection: this one holds it no more.
                    foreach (long connection in e.Recipients)
                        if (_seats.TryGetValue(connection, out var seat) && seat.Channel == e.Channel && seat.Player == player)
                        {
                            // Removes the entry only if it still holds this very seat, so one
                            // stored since the lookup stays.
                            _seats.TryRemove(new(connection, seat));
                            _log.LogInformation("Channel {Channel}: player {Player} ({Name}) moved to another connection", e.Channel, player, seat.Member.UserName);
                        }
                }
                SendTo(e.Recipients, Encode(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, e.Channel, player)));
                return true;
            case 'A':
                return Answer(e);
            default:
                return false;
        }
    }

    /// <summary>A join's answer: the players already there, the saved calls in their order, then the join itself.</summary>
    private bool Answer(NodeEvent e)
    {
        // The fields are the player's number, a count of others with number, connected flag and
        // name for each, then a count of saved calls with one field apiece.
        if (!e.TryNextInt(out int player) || !e.TryNextInt(out int count) || count < 0) return false;
        var others = new List<ChannelPlayer>(count);
        for (int i = 0; i < count; i++)
        {
            if (!e.TryNextInt(out int other) || !e.TryNextInt(out int connected) || e.NextText() is not { } name) return false;
            others.Add(new ChannelPlayer(other, connected == 1, name));
        }
        if (!e.TryNextInt(out int savedCount) || savedCount < 0) return false;
        // Room for the saved calls plus the opening and closing packets: 3 saved calls make 5
        // messages.
        var messages = new List<byte[]>(savedCount + 2) { Encode(new JoiningChannelResponse(e.Channel, player, others)) };
        for (int i = 0; i < savedCount; i++)
        {
            if (e.Next() is not { } saved) return false;
            messages.Add(saved.ToArray());
        }
        messages.Add(Encode(new ChannelPlayerPacket(PacketId.ResponseJoinChannel, e.Channel, player)));
        // Sending starts only after the whole event has been read, so a joiner does not get half
        // an answer.
        foreach (long connection in e.Recipients)
            if (_members.TryGetValue(connection, out var member))
                foreach (var m in messages) member.Deliver(m);
        return true;
    }

    private void SendTo(long[] recipients, byte[] message)
    {
        foreach (long connection in recipients)
            if (_members.TryGetValue(connection, out var member)) member.Deliver(message);
    }
}
