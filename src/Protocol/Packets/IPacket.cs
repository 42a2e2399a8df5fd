using Protocol.Buffers;

namespace Protocol.Packets;

/// <summary>A packet that can be written: its identifier and its payload fields.</summary>
public interface IPacket
{
    PacketId Id { get; }

    /// <summary>Writes the payload, the fields after the identifier.</summary>
    void WritePayload(PacketBuffer buffer);
}
