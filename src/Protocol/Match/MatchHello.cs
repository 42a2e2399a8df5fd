using Protocol.Buffers;
using Protocol.Packets;

namespace Protocol.Match;

/// <summary>A game asks to play its channel's match and names the simulation it runs; both seats must name the same.</summary>
public sealed record MatchHello(string SimulationVersion) : IPacket
{
    public PacketId Id => PacketId.MatchHello;

    public void WritePayload(PacketBuffer buffer)
    {
        if (!MatchLimits.IsVersion(SimulationVersion)) throw new ArgumentException($"\"{SimulationVersion}\" is no simulation version: 1 to {MatchLimits.MaxVersionLength} printable ASCII characters");
        buffer.WriteString(SimulationVersion);
    }

    public static bool TryRead(ref PacketReader reader, out MatchHello? packet)
    {
        packet = null;
        string version = reader.ReadString();
        if (reader.Failed) return false;
        if (!MatchLimits.IsVersion(version)) return reader.Fail(ReadError.BadValue);
        packet = new MatchHello(version);
        return true;
    }
}
