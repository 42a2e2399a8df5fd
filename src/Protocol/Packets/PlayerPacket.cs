using Protocol.Buffers;

namespace Protocol.Packets;

/// <summary>A packet that carries only the sender's player and channel: the claim of victory, say.</summary>
public readonly record struct PlayerPacket(PacketId Id, int PlayerId, int ChannelId) : IPacket
{
    public void WritePayload(PacketBuffer buffer)
    {
        buffer.WriteInt32(PlayerId);
        buffer.WriteInt32(ChannelId);
    }

    public static bool TryRead(PacketId id, ref PacketReader reader, out PlayerPacket packet)
    {
        int player = reader.ReadInt32();
        int channel = reader.ReadInt32();
        packet = reader.Failed ? default : new PlayerPacket(id, player, channel);
        return !reader.Failed;
    }
}
