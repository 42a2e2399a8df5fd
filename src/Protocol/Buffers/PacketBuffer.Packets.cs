using Protocol.Packets;

namespace Protocol.Buffers;

// Whole packets: header, payload, length.
public sealed partial class PacketBuffer
{
    /// <summary>Appends <paramref name="packet"/> framed: length, identifier, payload.</summary>
    public void WritePacket<T>(in T packet) where T : IPacket
    {
        BeginPacket(packet.Id);
        packet.WritePayload(this);
        EndPacket();
    }
}
