/*
 * Carries the player, channel and object id of a created object as three 4-byte fields, which
 * WritePayload and TryRead must keep in the same order.
 */
using Protocol.Buffers;

namespace Protocol.Packets;

/// <summary>The server's report of a created object.</summary>
public readonly record struct CreateObjectResponse(int PlayerId, int ChannelId, uint ObjectId) : IPacket
{
    public PacketId Id => PacketId.ResponseCreateObject;

    public void WritePayload(PacketBuffer buffer)
    {
        buffer.WriteInt32(PlayerId);
        buffer.WriteInt32(ChannelId);
        buffer.WriteUInt32(ObjectId);
    }

    public static bool TryRead(ref PacketReader reader, out CreateObjectResponse packet)
    {
        int player = reader.ReadInt32();
        int channel = reader.ReadInt32();
        uint obj = reader.ReadUInt32();
        // One check suffices: a failure sticks and later reads return defaults.
        packet = reader.Failed ? default : new CreateObjectResponse(player, channel, obj);
        return !reader.Failed;
    }
}
