/*
 * Checks the match packets through the full path: WritePacket frames a packet into a pooled
 * buffer, and PacketParser.TryParse turns the bytes back into an identifier and a packet. The same
 * table of packets serves the round trip and the cuts, so a new entry is tested both ways.
 * Hand-written hex covers what the writer itself refuses to produce. Orders inside packets are
 * compared through the bytes OrderCodec gives for them.
 */
using System.Numerics;
using Protocol.Buffers;
using Protocol.Match;
using Protocol.Orders;
using Protocol.Packets;

namespace Protocol.Tests.Match;

public class MatchPacketTests
{
    /// <summary>
    /// Move and Stop sit in seat 1 and Hire in seat 0, which lets the seat test tell neighbouring
    /// orders in one turn apart.
    /// </summary>
    private static readonly Order Move = new MoveOrder(1, true, false, [new UnitDestination(7, new Vector3(1, 0, 2)), new UnitDestination(9, new Vector3(-3, 0, 4.5f))]);
    private static readonly Order Hire = new HireOrder(0, 12, "Templates/Units/Swordsman");
    private static readonly Order Stop = new StopOrder(1, [3u, 4u]);

    /// <summary>
    /// Copies the span out before the using returns the buffer, since a later rent may overwrite
    /// that memory.
    /// </summary>
    private static byte[] Bytes<T>(T packet) where T : IPacket
    {
        using var buffer = new PacketBufferPool().Rent();
        buffer.WritePacket(packet);
        return buffer.Span.ToArray();
    }

    /// <summary>
    /// The values reach for the edges of their fields: a negative seed, a name outside ASCII, a
    /// turn with no orders, and a hash with its top bit set, which a signed 64-bit number could not
    /// hold as a positive value.
    /// </summary>
    public static TheoryData<string, IPacket> Packets() => new()
    {
        { "hello", new MatchHello("sim-3.1") },
        { "start", new MatchStart(-123456, "sim-3.1", 5, 3000, 10, [new MatchSeat(0, 1, "Ann"), new MatchSeat(1, 2, "Bøb")]) },
        { "order", new MatchOrderRequest(Move) },
        { "empty turn", new MatchTurn(0, []) },
        { "turn", new MatchTurn(41, [Move, Hire, Stop]) },
        { "hash", new MatchHashReport(30, 0xFEDC_BA98_7654_3210UL) },
        { "desync", new MatchDesync(17) },
    };

    /// <summary>Orders are compared by their bytes: their unit lists are lists, not values.</summary>
    private static string Describe(IPacket? packet) => packet switch
    {
        MatchOrderRequest r => "order " + Hex.Of(OrderCodec.ToBytes(r.Order)),
        MatchTurn t => $"turn {t.Turn}: " + string.Join(",", t.Orders.Select(o => Hex.Of(OrderCodec.ToBytes(o)))),
        MatchStart s => $"start {s.Seed} {s.SimulationVersion} {s.TurnSteps} {s.StartDelayMilliseconds} {s.HashIntervalTurns} " + string.Join(",", s.Seats),
        _ => packet?.ToString() ?? "none",
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void Every_match_packet_reads_back_as_written(string what, IPacket packet)
    {
        var bytes = Bytes(packet);
        Assert.True(PacketParser.TryParse(bytes, out var id, out var read, out var error), $"{what}: {error}");
        Assert.Equal(packet.Id, id);
        Assert.Equal(Describe(packet), Describe(read));
    }

    [Theory]
    [MemberData(nameof(Packets))]
    public void A_match_packet_cut_anywhere_is_refused_whole(string what, IPacket packet)
    {
        var bytes = Bytes(packet);
        // Starts with a bare header, since anything shorter is not a frame, and ends one byte
        // short of the whole. Packets must therefore notice a missing last byte themselves,
        // because the frame does not compare its length field with the bytes received.
        for (int cut = PacketFrame.HeaderSize; cut < bytes.Length; cut++)
        {
            Assert.False(PacketParser.TryParse(bytes.AsSpan(0, cut), out _, out var read, out _), $"{what} cut at {cut} was read");
            Assert.Null(read);
        }
    }

    public static TheoryData<string, IPacket> OrderCarrying() => new()
    {
        { "order", new MatchOrderRequest(Move) },
        { "turn", new MatchTurn(41, [Move, Hire, Stop]) },
    };

    [Theory]
    [MemberData(nameof(OrderCarrying))]
    public void Stray_bytes_after_an_order_carrying_packet_are_refused(string what, IPacket packet)
    {
        // One zero byte too many is enough for BadValue. Only packets that carry orders are held
        // to this here.
        var bytes = Bytes(packet).Concat(new byte[] { 0 }).ToArray();
        Assert.False(PacketParser.TryParse(bytes, out _, out _, out var error), what);
        Assert.Equal(ReadError.BadValue, error);
    }

    [Fact]
    public void A_hash_report_is_the_turn_then_eight_little_endian_bytes()
    {
        // The length is 13: one identifier byte, four for the turn (1E is 30) and eight for the
        // hash. It does not count its own four bytes.
        Assert.Equal(Hex.Bytes("0D000000 86 1E000000 1032547698BADCFE"), Bytes(new MatchHashReport(30, 0xFEDC_BA98_7654_3210UL)));
    }

    [Fact]
    public void A_turn_stamps_each_order_with_its_seat_byte()
    {
        var bytes = Bytes(new MatchTurn(2, [Hire, Stop]));
        // Length, id, turn, count, then the first order: kind, seat.
        Assert.Equal(Hex.Bytes("85 02000000 02"), bytes[4..10]);
        Assert.Equal(0, bytes[11]);
        // The first order starts at offset 10. Hire takes 33 bytes (kind, seat, flags, a four-byte
        // number, a length byte and 25 characters), so the second starts at 43 and its seat is at
        // 44.
        int second = 10 + OrderCodec.ToBytes(Hire).Length;
        Assert.Equal(1, bytes[second + 1]);
    }

    [Fact]
    public void The_desync_notice_names_the_turn()
    {
        Assert.Equal("The games went out of step at turn 17", new MatchDesync(17).Text);
    }

    /// <summary>
    /// Some length fields do not match their bytes, as in "empty version", and play no part in the
    /// refusal. A start packet holds seed, version, steps (2 bytes), delay (4), hash interval (2)
    /// and a seat count, then a number, an identifier and a name for each seat. "count past the
    /// bytes" and "unknown order kind" differ only in the count: four bytes cannot hold two orders,
    /// but they can begin one, whose kind FF is then refused.
    /// </summary>
    public static TheoryData<string, string, ReadError> Malformed() => new()
    {
        // Hello: an empty version, one with a space, a control byte.
        { "empty version", "06000000 82 00", ReadError.BadValue },
        { "version with a space", "08000000 82 02 4120", ReadError.BadValue },
        { "version over the bound", "47000000 82 45" + string.Concat(Enumerable.Repeat("41", 69)), ReadError.BadValue },
        // Start: seed, version "v", steps 0.
        { "zero steps a turn", "14000000 83 01000000 0176 0000 B80B0000 0A00 01 00 01000000 00", ReadError.BadValue },
        { "no seats", "10000000 83 01000000 0176 0500 B80B0000 0A00 00", ReadError.BadCount },
        { "seventeen seats", "10000000 83 01000000 0176 0500 B80B0000 0A00 11", ReadError.BadCount },
        { "seats out of order", "1A000000 83 01000000 0176 0500 B80B0000 0A00 02 01 01000000 00 00 02000000 00", ReadError.BadValue },
        { "negative delay", "14000000 83 01000000 0176 0500 FFFFFFFF 0A00 01 00 01000000 00", ReadError.BadValue },
        // Turn: negative number; a count the bytes cannot hold; an unknown order kind.
        { "negative turn", "06000000 85 FFFFFFFF 00", ReadError.BadValue },
        { "count past the bytes", "0A000000 85 00000000 02 FF000000", ReadError.BadCount },
        { "unknown order kind", "0A000000 85 00000000 01 FF000000", ReadError.BadTag },
        // Hash and desync: negative turns.
        { "hash of a negative turn", "0D000000 86 FFFFFFFF 0000000000000000", ReadError.BadValue },
        { "desync at a negative turn", "05000000 87 FFFFFFFF", ReadError.BadValue },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_match_packets_are_refused_with_the_reason(string what, string hex, ReadError expected)
    {
        Assert.False(PacketParser.TryParse(Hex.Bytes(hex), out _, out var packet, out var error), what);
        Assert.Null(packet);
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// The writer refuses what the reader would: a space in the version, zero steps a turn, and a
    /// first seat not numbered 0. Assert.Throws wants exactly ArgumentException, so a derived type
    /// would fail the test.
    /// </summary>
    [Fact]
    public void Writing_past_a_bound_throws()
    {
        using var buffer = new PacketBufferPool().Rent();
        Assert.Throws<ArgumentException>(() => buffer.WritePacket(new MatchHello("two words")));
        Assert.Throws<ArgumentException>(() => buffer.WritePacket(new MatchStart(1, "v", 0, 0, 1, [new MatchSeat(0, 1, "A")])));
        Assert.Throws<ArgumentException>(() => buffer.WritePacket(new MatchStart(1, "v", 5, 0, 1, [new MatchSeat(1, 1, "A")])));
    }
}
