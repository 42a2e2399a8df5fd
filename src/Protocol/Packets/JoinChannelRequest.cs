/*
 * Carries the wish to enter a channel together with the settings for a new one. WritePayload and
 * TryRead handle the five fields in the same order, and PacketParser picks TryRead by the
 * identifier.
 */
using Protocol.Buffers;

namespace Protocol.Packets;

/// <summary>Asks to join a channel, creating it with the given level, persistence and player limit when new.</summary>
public readonly record struct JoinChannelRequest(int ChannelId, string? Password, string? LevelName, bool Persistent, ushort PlayerLimit) : IPacket
{
    public PacketId Id => PacketId.RequestJoinChannel;

    public void WritePayload(PacketBuffer buffer)
    {
        buffer.WriteInt32(ChannelId);
        buffer.WriteString(Password);
        buffer.WriteString(LevelName);
        buffer.WriteBool(Persistent);
        buffer.WriteUInt16(PlayerLimit);
    }

    public static bool TryRead(ref PacketReader reader, out JoinChannelRequest packet)
    {
        int channel = reader.ReadInt32();
        string password = reader.ReadString();
        string level = reader.ReadString();
        bool persistent = reader.ReadBool();
        ushort limit = reader.ReadUInt16();
        // A failure in any of the five reads still shows here, so a message cut off inside the
        // limit also discards the channel number read before it.
        packet = reader.Failed ? default : new JoinChannelRequest(channel, password, level, persistent, limit);
        return !reader.Failed;
    }
}
