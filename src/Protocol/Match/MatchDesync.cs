using Protocol.Buffers;
using Protocol.Packets;

namespace Protocol.Match;

/// <summary>The seats' hashes differed after <see cref="Turn"/>: the games went out of step and the match is over.</summary>
public readonly record struct MatchDesync(int Turn) : IPacket
{
    public PacketId Id => PacketId.MatchDesync;

    /// <summary>What a game shows its player.</summary>
    public string Text => $"The games went out of step at turn {Turn}";

    public void WritePayload(PacketBuffer buffer) => buffer.WriteInt32(Turn);

    public static bool TryRead(ref PacketReader reader, out MatchDesync packet)
    {
        packet = default;
        int turn = reader.ReadInt32();
        if (reader.Failed) return false;
        if (turn < 0) return reader.Fail(ReadError.BadValue);
        packet = new MatchDesync(turn);
        return true;
    }
}
