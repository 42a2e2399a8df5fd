/*
 * Announces a newcomer to a channel by number and name. The name comes last, after two fixed
 * 4-byte numbers, and TryRead must follow the order WritePayload uses.
 */
using Protocol.Buffers;

namespace Protocol.Packets;

/// <summary>Another player joined the channel.</summary>
public readonly record struct PlayerJoinedResponse(int ChannelId, int PlayerId, string? Name) : IPacket
{
    public PacketId Id => PacketId.ResponsePlayerJoined;

    public void WritePayload(PacketBuffer buffer)
    {
        buffer.WriteInt32(ChannelId);
        buffer.WriteInt32(PlayerId);
        buffer.WriteString(Name);
    }

    public static bool TryRead(ref PacketReader reader, out PlayerJoinedResponse packet)
    {
        int channel = reader.ReadInt32();
        int player = reader.ReadInt32();
        string name = reader.ReadString();
        // A broken name also drops the two numbers already read.
        packet = reader.Failed ? default : new PlayerJoinedResponse(channel, player, name);
        return !reader.Failed;
    }
}
