/*
 * Carries a single order as a packet, leaving the byte layout and the field checks in both
 * directions to OrderCodec.
 */
using Protocol.Buffers;
using Protocol.Orders;
using Protocol.Packets;

namespace Protocol.Match;

/// <summary>A game gives one order; the packet holds exactly the order's compact form.</summary>
public sealed record MatchOrderRequest(Order Order) : IPacket
{
    public PacketId Id => PacketId.MatchOrder;

    public void WritePayload(PacketBuffer buffer) => OrderCodec.Write(buffer, Order);

    public static bool TryRead(ref PacketReader reader, out MatchOrderRequest? packet)
    {
        packet = null;
        if (!OrderCodec.TryRead(ref reader, out var order)) return false;
        // OrderCodec stops after one order, so the payload must end there; a single extra byte
        // fails with BadValue.
        if (reader.Remaining > 0) return reader.Fail(ReadError.BadValue);
        packet = new MatchOrderRequest(order!);
        return true;
    }
}
