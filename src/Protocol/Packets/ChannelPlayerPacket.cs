using Protocol.Buffers;

namespace Protocol.Packets;

/// <summary>
/// A server packet naming one player of one channel: the own entry after joining
/// (<see cref="PacketId.ResponseJoinChannel"/>) or the end of the own membership
/// (<see cref="PacketId.ResponseLeaveChannel"/>).
/// </summary>
public readonly record struct ChannelPlayerPacket(PacketId Id, int ChannelId, int PlayerId) : IPacket
{
    public void WritePayload(PacketBuffer buffer)
    {
        buffer.WriteInt32(ChannelId);
        buffer.WriteInt32(PlayerId);
    }

    public static bool TryRead(PacketId id, ref PacketReader reader, out ChannelPlayerPacket packet)
    {
        int channel = reader.ReadInt32();
        int player = reader.ReadInt32();
        packet = reader.Failed ? default : new ChannelPlayerPacket(id, channel, player);
        return !reader.Failed;
    }
}
