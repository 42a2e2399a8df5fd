/*
 * Carries a single channel number, the whole payload of a request to leave; TryRead gives a
 * default packet and false when the four bytes are not there.
 */
using Protocol.Buffers;

namespace Protocol.Packets;

/// <summary>Asks to leave the channel.</summary>
public readonly record struct LeaveChannelRequest(int ChannelId) : IPacket
{
    public PacketId Id => PacketId.RequestLeaveChannel;

    public void WritePayload(PacketBuffer buffer) => buffer.WriteInt32(ChannelId);

    public static bool TryRead(ref PacketReader reader, out LeaveChannelRequest packet)
    {
        int channel = reader.ReadInt32();
        packet = reader.Failed ? default : new LeaveChannelRequest(channel);
        return !reader.Failed;
    }
}
