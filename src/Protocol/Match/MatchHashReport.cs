using Protocol.Buffers;
using Protocol.Packets;

namespace Protocol.Match;

/// <summary>A game's world hash once it has run a turn, for the server to compare between the seats.</summary>
public readonly record struct MatchHashReport(int Turn, ulong Hash) : IPacket
{
    public PacketId Id => PacketId.MatchHash;

    public void WritePayload(PacketBuffer buffer)
    {
        buffer.WriteInt32(Turn);
        buffer.WriteUInt64(Hash);
    }

    public static bool TryRead(ref PacketReader reader, out MatchHashReport packet)
    {
        packet = default;
        int turn = reader.ReadInt32();
        ulong hash = reader.ReadUInt64();
        if (reader.Failed) return false;
        if (turn < 0) return reader.Fail(ReadError.BadValue);
        packet = new MatchHashReport(turn, hash);
        return true;
    }
}
