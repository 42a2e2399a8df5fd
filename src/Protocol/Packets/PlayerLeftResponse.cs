/*
 * Announces a departure from a channel and whether the player may come back. WritePayload and
 * TryRead share one field order, with the flag after the two numbers.
 */
using Protocol.Buffers;

namespace Protocol.Packets;

/// <summary>A player left the channel; with <see cref="MayReturn"/> false, for good.</summary>
public readonly record struct PlayerLeftResponse(int ChannelId, int PlayerId, bool MayReturn) : IPacket
{
    public PacketId Id => PacketId.ResponsePlayerLeft;

    public void WritePayload(PacketBuffer buffer)
    {
        buffer.WriteInt32(ChannelId);
        buffer.WriteInt32(PlayerId);
        buffer.WriteBool(MayReturn);
    }

    public static bool TryRead(ref PacketReader reader, out PlayerLeftResponse packet)
    {
        int channel = reader.ReadInt32();
        int player = reader.ReadInt32();
        bool mayReturn = reader.ReadBool();
        // The failure test keeps a missing flag from passing as a real false, which would mean
        // gone for good.
        packet = reader.Failed ? default : new PlayerLeftResponse(channel, player, mayReturn);
        return !reader.Failed;
    }
}
