/*
 * Checks that OrderCodec writes each order to a compact form and reads back an equal one. Samples
 * feeds the round trip, the back-to-back reading and the cuts, so a new order kind belongs there
 * first. TryRead comes in two forms: one takes a span that must hold exactly one order, the other
 * advances a shared reader and leaves what follows. Bounds from OrderLimits are tested on both
 * sides, since Write throws on them and TryRead reports them.
 */
using System.Numerics;
using Protocol.Buffers;
using Protocol.Orders;

namespace Protocol.Tests.Orders;

public class OrderCodecTests
{
    /// <summary>
    /// Includes the edges that must still work: seat 15, the highest allowed, a unit number of
    /// 0xFFFFFF, negative coordinates, and a move with no units at all.
    /// </summary>
    private static readonly Order[] Samples =
    {
        new MoveOrder(0, false, false, new[] { new UnitDestination(7, new Vector3(1.5f, 0, -2.25f)), new UnitDestination(9, new Vector3(-3, 0, 4)) }),
        new MoveOrder(1, true, true, new[] { new UnitDestination(0xFFFFFF, new Vector3(100, 0.5f, -100)) }),
        new AttackOrder(0, true, new uint[] { 3, 4, 5 }, 42),
        new FollowOrder(2, false, new uint[] { 11 }, 12),
        new StopOrder(15, new uint[] { 1, 2 }),
        new BuildOrder(0, true, 8, "Templates/Buildings/Barracks", 4, -1, SiteRotation.Right),
        new HireOrder(1, 77, "Templates/Units/Archer"),
        new RallyOrder(0, 77, new Vector3(-12.5f, 0, 30)),
        new MoveOrder(0, false, false, Array.Empty<UnitDestination>()),
    };

    public static TheoryData<Order> EveryKind => new(Samples);

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void EveryKindReadsBackAsWritten(Order order)
    {
        var bytes = OrderCodec.ToBytes(order);

        Assert.True(OrderCodec.TryRead(bytes, out var read, out var error), error.ToString());
        Assert.Equal(ReadError.None, error);
        Assert.Equal(order.GetType(), read!.GetType());
        Assert.Equal(order.Kind, read.Kind);
        // Compares member by member, because the unit lists inside two equal orders are different
        // objects.
        Assert.Equivalent(order, read, strict: true);
        Assert.Equal(bytes, OrderCodec.ToBytes(read));
    }

    [Fact]
    public void AMoveOrderIsLaidOutCompactly()
    {
        var order = new MoveOrder(1, true, true, new[] { new UnitDestination(5, new Vector3(1, 0, 2.5f)) });
        // Kind, seat, flags and count take one byte each, then 16 bytes a unit: its number and
        // three floats. Both booleans are true yet the flags byte is only 01, so one of them is
        // carried by the kind byte.
        Assert.Equal("020101" + "01" + "05000000" + "0000803F" + "00000000" + "00002040", Hex.Of(OrderCodec.ToBytes(order)));
    }

    [Fact]
    public void OrdersWrittenOneAfterAnotherReadBackInTurn()
    {
        using var buffer = PacketBuffer.Rent();
        var orders = Samples.ToList();
        foreach (var o in orders) OrderCodec.Write(buffer, o);

        var reader = buffer.Reader;
        var read = new List<Order>();
        // Orders have no separator or outer count here, so each read must stop exactly at the end
        // of its order for the next to begin correctly.
        while (reader.Remaining > 0)
        {
            Assert.True(OrderCodec.TryRead(ref reader, out var o), reader.Error.ToString());
            read.Add(o!);
        }
        Assert.Equal(orders.Select(OrderCodec.ToBytes), read.Select(OrderCodec.ToBytes));
    }

    [Fact]
    public void EveryCutOfAnOrderIsRefusedAsTruncated()
    {
        foreach (var order in Samples)
        {
            var bytes = OrderCodec.ToBytes(order);
            for (int cut = 0; cut < bytes.Length; cut++)
            {
                Assert.False(OrderCodec.TryRead(bytes.AsSpan(0, cut), out var read, out var error), $"{order} cut at {cut}");
                Assert.Null(read);
                // Which of the two appears depends on the place of the cut. The stop order is 05
                // 0F 00 02 and then two numbers: cut at 3 its count is missing, which is
                // Truncated, while cut at 4 it claims two units with no bytes left, which is
                // BadCount.
                Assert.True(error is ReadError.Truncated or ReadError.BadCount, $"{order} cut at {cut}: {error}");
            }
        }
    }

    /// <summary>
    /// The first three bytes are kind, seat and flags. The name of 65 bytes has one byte behind it
    /// and still gives BadLength, so the bound on names is checked before the bytes left. The last
    /// case is a complete stop order with no units, refused only for the extra byte.
    /// </summary>
    [Theory]
    [InlineData("00 00 00", ReadError.BadTag)] // kind 0
    [InlineData("09 00 00", ReadError.BadTag)] // past the last kind
    [InlineData("FF 00 00 00", ReadError.BadTag)]
    [InlineData("05 10 00 00", ReadError.BadValue)] // seat 16
    [InlineData("05 00 02 00", ReadError.BadValue)] // an unknown flag
    [InlineData("07 00 01 01000000 01 41", ReadError.BadValue)] // a hire cannot be queued
    [InlineData("05 00 00 FF 01020000", ReadError.BadCount)] // 513 units claimed, none there
    [InlineData("05 00 00 FF FFFFFFFF", ReadError.BadCount)] // a negative count
    [InlineData("07 00 00 01000000 41 41", ReadError.BadLength)] // a 65-byte name
    [InlineData("07 00 00 01000000 80 01", ReadError.BadLength)] // a name length past one byte
    [InlineData("07 00 00 01000000 00", ReadError.BadValue)] // an empty name
    [InlineData("07 00 00 01000000 02 41 C3", ReadError.BadValue)] // a byte outside printable ASCII
    [InlineData("08 00 00 01000000 0000C07F 00000000 00000000", ReadError.BadValue)] // a NaN point
    [InlineData("06 00 00 01000000 01 41 00000000 00000000 04", ReadError.BadValue)] // rotation 4
    [InlineData("05 00 00 00 00", ReadError.BadValue)] // a stray byte after the order
    public void MalformedInputIsRefusedWithItsReason(string hex, ReadError expected)
    {
        Assert.False(OrderCodec.TryRead(Hex.Bytes(hex), out var order, out var error));
        Assert.Null(order);
        Assert.Equal(expected, error);
    }

    [Fact]
    public void AMoveOfTheMostUnitsReadsAndOneMoreIsRefused()
    {
        var most = Enumerable.Range(1, OrderLimits.MaxUnits).Select(i => new UnitDestination((uint)i, new Vector3(i, 0, -i))).ToArray();
        var bytes = OrderCodec.ToBytes(new MoveOrder(0, false, false, most));
        // Ties the two limits together: raising MaxUnits by one adds 16 bytes to the largest move,
        // and MaxOrderSize must still cover it.
        Assert.True(bytes.Length <= OrderLimits.MaxOrderSize);
        Assert.True(OrderCodec.TryRead(bytes, out var read, out _));
        Assert.Equal(OrderLimits.MaxUnits, ((MoveOrder)read!).Destinations.Count);

        // The same layout with one entry more, as a sender that ignored the bound would write it.
        using var buffer = PacketBuffer.Rent();
        // Written by hand because OrderCodec.Write throws on a list this long.
        buffer.WriteByte((byte)OrderKind.Move);
        buffer.WriteByte(0);
        buffer.WriteByte(0);
        buffer.WriteCount(OrderLimits.MaxUnits + 1);
        // Runs to MaxUnits inclusive, so all MaxUnits + 1 entries are present. The refusal then
        // comes from the bound and not from missing bytes.
        for (int i = 0; i <= OrderLimits.MaxUnits; i++)
        {
            buffer.WriteUInt32((uint)i);
            buffer.WriteVector3(Vector3.Zero);
        }
        Assert.False(OrderCodec.TryRead(buffer.Span, out var over, out var error));
        Assert.Null(over);
        Assert.Equal(ReadError.BadCount, error);
    }

    /// <summary>
    /// Each order breaks one bound and is otherwise ordinary. Seats count from 0, so MaxSeats
    /// itself is the first one refused.
    /// </summary>
    public static TheoryData<Order> OutOfBounds => new()
    {
        new StopOrder(OrderLimits.MaxSeats, new uint[] { 1 }),
        new StopOrder(-1, new uint[] { 1 }),
        new AttackOrder(0, false, new uint[OrderLimits.MaxUnits + 1], 1),
        new HireOrder(0, 1, new string('A', OrderLimits.MaxNameLength + 1)),
        new HireOrder(0, 1, "Templates/Units/Épée"),
        new HireOrder(0, 1, ""),
        new MoveOrder(0, false, false, new[] { new UnitDestination(1, new Vector3(float.PositiveInfinity, 0, 0)) }),
        new BuildOrder(0, false, 1, "Templates/Buildings/House", 0, 0, (SiteRotation)7),
    };

    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void AnOrderPastTheBoundsIsNotWrittenAtAll(Order order)
    {
        using var buffer = PacketBuffer.Rent();
        // Stands for content already in the buffer. A length still at 1 after the throw shows that
        // an order is checked before its first byte is written, so a refused order leaves no
        // fragment behind earlier ones.
        buffer.WriteByte(0xAB);
        Assert.Throws<ArgumentException>(() => OrderCodec.Write(buffer, order));
        Assert.Equal(1, buffer.Length);
    }
}
