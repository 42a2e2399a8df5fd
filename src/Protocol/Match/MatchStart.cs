/*
 * Writes and reads the packet that opens a match: fixed fields first, then a seat count and one
 * entry per seat. WritePayload and TryRead must keep the same field order and widths, since
 * nothing in the bytes names a field. Both hold the values to the same bounds, but a bad value
 * throws when writing, while reading returns false and leaves the reason in the reader.
 */
using System.Text;
using Protocol.Buffers;
using Protocol.Orders;
using Protocol.Packets;

namespace Protocol.Match;

/// <summary>
/// The server starts a match: the seed both games load the map with, the simulation version,
/// the physics steps of one turn, how long after this packet turn 0 begins (the countdown), how
/// many turns apart the games report their hashes, and the seats in seat order.
/// </summary>
public sealed record MatchStart(int Seed, string SimulationVersion, int TurnSteps, int StartDelayMilliseconds, int HashIntervalTurns, IReadOnlyList<MatchSeat> Seats) : IPacket
{
    // Seat byte, player, and at least the name's length byte.
    private const int MinSeatSize = 1 + 4 + 1;

    public PacketId Id => PacketId.MatchStart;

    public void WritePayload(PacketBuffer buffer)
    {
        // Runs before the first write, so a refused packet leaves the buffer untouched. It also
        // makes the narrowing casts below lossless: unchecked, 65537 steps would go out as 1.
        Check();
        buffer.WriteInt32(Seed);
        buffer.WriteString(SimulationVersion);
        buffer.WriteUInt16((ushort)TurnSteps);
        buffer.WriteInt32(StartDelayMilliseconds);
        buffer.WriteUInt16((ushort)HashIntervalTurns);
        buffer.WriteByte((byte)Seats.Count);
        foreach (var seat in Seats)
        {
            buffer.WriteByte((byte)seat.Seat);
            buffer.WriteInt32(seat.PlayerId);
            buffer.WriteString(seat.Name);
        }
    }

    public static bool TryRead(ref PacketReader reader, out MatchStart? packet)
    {
        packet = null;
        int seed = reader.ReadInt32();
        string version = reader.ReadString();
        int steps = reader.ReadUInt16();
        int delay = reader.ReadInt32();
        int interval = reader.ReadUInt16();
        int count = reader.ReadByte();
        if (reader.Failed) return false;
        if (!MatchLimits.IsVersion(version) || steps < 1 || delay < 0 || interval < 1) return reader.Fail(ReadError.BadValue);
        if (count is < 1 or > OrderLimits.MaxSeats) return reader.Fail(ReadError.BadCount);
        // Two seats need at least 2 * 6 = 12 bytes. With 11 left the reader fails and count
        // becomes 0, so the loop is skipped and the Failed test after it returns false.
        count = reader.CheckCount(count, MinSeatSize);
        var seats = new MatchSeat[count];
        for (int i = 0; i < count; i++)
        {
            int seat = reader.ReadByte();
            int player = reader.ReadInt32();
            // The limit below measures the decoded text encoded again, so 22 bytes of 0xFF, each
            // now a 3-byte replacement character, count as 66 and are refused.
            string name = reader.ReadString();
            if (reader.Failed) return false;
            // Seats come in order, each once.
            if (seat != i || Encoding.UTF8.GetByteCount(name) > MatchLimits.MaxNameBytes) return reader.Fail(ReadError.BadValue);
            seats[i] = new MatchSeat(seat, player, name);
        }
        if (reader.Failed) return false;
        packet = new MatchStart(seed, version, steps, delay, interval, seats);
        return true;
    }

    private void Check()
    {
        if (!MatchLimits.IsVersion(SimulationVersion)) throw new ArgumentException($"\"{SimulationVersion}\" is no simulation version");
        if (TurnSteps is < 1 or > ushort.MaxValue) throw new ArgumentException($"{TurnSteps} steps a turn is outside 1..{ushort.MaxValue}");
        if (StartDelayMilliseconds < 0) throw new ArgumentException("The start delay cannot be negative");
        if (HashIntervalTurns is < 1 or > ushort.MaxValue) throw new ArgumentException($"A hash every {HashIntervalTurns} turns is outside 1..{ushort.MaxValue}");
        if (Seats.Count is < 1 or > OrderLimits.MaxSeats) throw new ArgumentException($"{Seats.Count} seats; a match has 1 to {OrderLimits.MaxSeats}");
        for (int i = 0; i < Seats.Count; i++)
        {
            if (Seats[i].Seat != i) throw new ArgumentException($"Seat {Seats[i].Seat} listed at place {i}; seats go in order");
            // Counts UTF-8 bytes rather than chars, as TryRead does: 40 two-byte letters make 80
            // bytes and are refused.
            if (Encoding.UTF8.GetByteCount(Seats[i].Name ?? "") > MatchLimits.MaxNameBytes) throw new ArgumentException($"Seat {i}'s name is over {MatchLimits.MaxNameBytes} bytes");
        }
    }
}
