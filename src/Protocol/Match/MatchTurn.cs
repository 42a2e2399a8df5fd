using Protocol.Buffers;
using Protocol.Orders;
using Protocol.Packets;

namespace Protocol.Match;

/// <summary>
/// One closed turn: its number, then the orders of every seat in the order the server took
/// them. Each order's seat byte is the stamp the server put there; an empty turn has none.
/// </summary>
public sealed record MatchTurn(int Turn, IReadOnlyList<Order> Orders) : IPacket
{
    public PacketId Id => PacketId.MatchTurn;

    public void WritePayload(PacketBuffer buffer)
    {
        if (Turn < 0) throw new ArgumentException("Turns count from 0");
        if (Orders.Count > MatchLimits.MaxOrdersPerTurn) throw new ArgumentException($"{Orders.Count} orders in one turn; at most {MatchLimits.MaxOrdersPerTurn}");
        buffer.WriteInt32(Turn);
        buffer.WriteCount(Orders.Count);
        foreach (var order in Orders) OrderCodec.Write(buffer, order);
    }

    public static bool TryRead(ref PacketReader reader, out MatchTurn? packet)
    {
        packet = null;
        int turn = reader.ReadInt32();
        int count = reader.ReadCount(MatchLimits.MinOrderSize);
        if (reader.Failed) return false;
        if (turn < 0) return reader.Fail(ReadError.BadValue);
        if (count > MatchLimits.MaxOrdersPerTurn) return reader.Fail(ReadError.BadCount);
        var orders = new Order[count];
        for (int i = 0; i < count; i++)
            if (!OrderCodec.TryRead(ref reader, out orders[i]!)) return false;
        if (reader.Remaining > 0) return reader.Fail(ReadError.BadValue);
        packet = new MatchTurn(turn, orders);
        return true;
    }
}
