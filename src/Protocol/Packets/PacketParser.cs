using Protocol.Buffers;
using Protocol.Match;

namespace Protocol.Packets;

/// <summary>
/// The one entry point for a received binary message: frame, identifier and the whole payload
/// read into a packet, or a failure reason. It never throws on bad bytes, and a packet comes back
/// only when every field was read, so a caller can act on it without half-applied state.
/// </summary>
public static class PacketParser
{
    /// <summary>
    /// Reads <paramref name="message"/>. True with a packet for every identifier this protocol
    /// defines; true with none for others (to be ignored); false, with <paramref name="error"/>, for
    /// a malformed message.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> message, out PacketId id, out IPacket? packet, out ReadError error)
    {
        packet = null;
        if (!PacketFrame.TryOpen(message, out id, out var reader, out error)) return false;
        packet = ReadPayload(id, ref reader);
        error = reader.Error;
        if (reader.Failed) packet = null;
        return !reader.Failed;
    }

    private static IPacket? ReadPayload(PacketId id, ref PacketReader reader)
    {
        switch (id)
        {
            case PacketId.RequestJoinChannel:
                return JoinChannelRequest.TryRead(ref reader, out var join) ? join : null;
            case PacketId.ResponseJoiningChannel:
                return JoiningChannelResponse.TryRead(ref reader, out var joining) ? joining : null;
            case PacketId.ResponseJoinChannel:
            case PacketId.ResponseLeaveChannel:
                return ChannelPlayerPacket.TryRead(id, ref reader, out var own) ? own : null;
            case PacketId.ResponsePlayerJoined:
                return PlayerJoinedResponse.TryRead(ref reader, out var joined) ? joined : null;
            case PacketId.RequestLeaveChannel:
                return LeaveChannelRequest.TryRead(ref reader, out var leave) ? leave : null;
            case PacketId.ResponsePlayerLeft:
                return PlayerLeftResponse.TryRead(ref reader, out var left) ? left : null;
            case PacketId.RequestCreateObject:
                return CreateObjectRequest.TryRead(ref reader, out var create) ? create : null;
            case PacketId.ResponseCreateObject:
                return CreateObjectResponse.TryRead(ref reader, out var created) ? created : null;
            case PacketId.ForwardToAll:
            case PacketId.ForwardToAllSaved:
            case PacketId.ForwardToOthers:
            case PacketId.ForwardToOthersSaved:
                return ForwardedCall.TryRead(id, ref reader, out var call) ? call : null;
            case PacketId.Broadcast:
            case PacketId.BroadcastAdmin:
            case PacketId.RequestClaimVictory:
                return PlayerPacket.TryRead(id, ref reader, out var player) ? player : null;
            case PacketId.MatchHello:
                return MatchHello.TryRead(ref reader, out var hello) ? hello : null;
            case PacketId.MatchStart:
                return MatchStart.TryRead(ref reader, out var start) ? start : null;
            case PacketId.MatchOrder:
                return MatchOrderRequest.TryRead(ref reader, out var order) ? order : null;
            case PacketId.MatchTurn:
                return MatchTurn.TryRead(ref reader, out var turn) ? turn : null;
            case PacketId.MatchHash:
                return MatchHashReport.TryRead(ref reader, out var hash) ? hash : null;
            case PacketId.MatchDesync:
                return MatchDesync.TryRead(ref reader, out var desync) ? desync : null;
            default:
                return null;
        }
    }
}
