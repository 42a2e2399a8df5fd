/*
 * Runs hex-written, mostly broken messages through PacketReader, PacketFrame and the packet types
 * and checks how reading ends. Single fields go through Read, which builds a fresh reader for each
 * case and hands back value, error and position together. Later tests keep one reader across
 * several calls, because its error state carries over from one read to the next. Whole packets are
 * tried last, through TryRead with the reader passed by reference so its state can be inspected
 * afterwards.
 */
using Protocol.Buffers;
using Protocol.Packets;

namespace Protocol.Tests.Buffers;

/// <summary>Received bytes are untrusted: each bad input ends reading with a reason, never an exception.</summary>
public class MalformedInputTests
{
    /// <summary>
    /// Names the read to perform, since attribute arguments must be constants and InlineData
    /// therefore cannot carry a delegate.
    /// </summary>
    public enum Field { Int32, String, Count, Value, Node, Arguments }

    /// <summary>
    /// Error and Position are taken after the switch has run the read, so they describe the state
    /// that read left behind. Arguments is the fall-through case.
    /// </summary>
    private static (object? value, ReadError error, int position) Read(Field field, byte[] bytes)
    {
        var reader = new PacketReader(bytes);
        object? value = field switch
        {
            Field.Int32 => reader.ReadInt32(),
            Field.String => reader.ReadString(),
            Field.Count => reader.ReadCount(),
            Field.Value => reader.ReadValue(),
            Field.Node => reader.ReadNode(),
            _ => reader.ReadArguments(),
        };
        return (value, reader.Error, reader.Position);
    }

    /// <summary>
    /// Length prefixes hold seven bits a byte, low bits first: FFFFFFFF07 is 0x7FFFFFFF. Counts
    /// take one byte, or FF followed by a four-byte little-endian number, as in FF 2C010000 for
    /// 300. A count is weighed against the bytes left before any element is read, so 05 with four
    /// bytes behind it is BadCount, not Truncated.
    /// </summary>
    [Theory]
    [InlineData(Field.Int32, "010203", ReadError.Truncated)]
    [InlineData(Field.String, "", ReadError.Truncated)]
    [InlineData(Field.String, "0541", ReadError.Truncated)] // 5 bytes claimed, 1 present
    [InlineData(Field.String, "80", ReadError.Truncated)] // prefix cut off
    [InlineData(Field.String, "FFFFFFFF07", ReadError.Truncated)] // int.MaxValue claimed: refused by the bytes left, not allocated
    [InlineData(Field.String, "FFFFFFFF0F", ReadError.BadLength)] // beyond a 32-bit signed length
    [InlineData(Field.String, "8080808080 01", ReadError.BadLength)] // a sixth prefix byte
    [InlineData(Field.Count, "FF", ReadError.Truncated)]
    [InlineData(Field.Count, "FFFFFFFF7F", ReadError.BadCount)] // two billion elements in no bytes
    [InlineData(Field.Count, "FF FFFFFFFF", ReadError.BadCount)] // negative
    [InlineData(Field.Count, "05 00000000", ReadError.BadCount)] // more than the bytes left can hold
    [InlineData(Field.Value, "02 00", ReadError.BadTag)]
    [InlineData(Field.Value, "FF", ReadError.BadTag)]
    [InlineData(Field.Value, "09 0000803F", ReadError.Truncated)] // a vector cut short
    [InlineData(Field.Value, "07 03 4142", ReadError.Truncated)]
    [InlineData(Field.Node, "0161 04 05000000", ReadError.Truncated)] // no child count
    [InlineData(Field.Node, "0161 00 02 0162 00 00", ReadError.BadCount)] // two children claimed, room for one
    [InlineData(Field.Node, "0161 00 01 0162 03 00", ReadError.BadTag)] // bad tag in a child
    [InlineData(Field.Arguments, "03 00 00", ReadError.BadCount)]
    [InlineData(Field.Arguments, "02 00 63", ReadError.BadTag)]
    [InlineData(Field.Arguments, "FF 2C010000 00", ReadError.BadCount)] // 300 claimed, one present
    public void MalformedFieldEndsReadingWithItsReason(Field field, string hex, ReadError expected)
    {
        var bytes = Hex.Bytes(hex);
        var (value, error, position) = Read(field, bytes);
        Assert.Equal(expected, error);
        // A failed read moves the position to the end, so a loop that runs while bytes remain
        // stops instead of reading from the middle of a bad field.
        Assert.Equal(bytes.Length, position);
        // Nothing half-read comes back.
        Assert.True(value is null or 0 or "" or object?[] { Length: 0 });
    }

    /// <summary>
    /// The string claims 7 bytes and 5 are left, so it fails. The bytes 2A000000 would read as 42
    /// on their own, but ReadInt32 gives 0 because the reader has already failed. The error stays
    /// the first one, so callers can check once after a run of reads.
    /// </summary>
    [Fact]
    public void FirstFailureSticksAndLaterReadsGiveDefaults()
    {
        var reader = new PacketReader(Hex.Bytes("0761 2A000000"));
        Assert.Equal("", reader.ReadString());
        Assert.Equal(0, reader.ReadInt32());
        Assert.True(reader.ReadBool() == false && reader.ReadValue() == null && reader.ReadNode() == null);
        Assert.Equal(ReadError.Truncated, reader.Error);
    }

    [Fact]
    public void HugeClaimedLengthsAllocateNothingOfTheirSize()
    {
        // Decoded before the first measurement so these arrays are not counted. They claim
        // int.MaxValue bytes of string, as many arguments, and as many children inside a node
        // value (tag 0E).
        var claims = new[] { Hex.Bytes("FFFFFFFF07 00"), Hex.Bytes("FF FFFFFF7F 00"), Hex.Bytes("0E 00 00 FF FFFFFF7F 00") };
        // Counts this thread only, so tests running in parallel do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var claim in claims)
        {
            var reader = new PacketReader(claim);
            reader.ReadString();
            reader = new PacketReader(claim);
            reader.ReadArguments();
            reader = new PacketReader(claim);
            reader.ReadValue();
        }
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4096);
    }

    /// <summary>
    /// A stack overflow ends a .NET process and cannot be caught, so the reader has to stop at a
    /// depth limit of its own. TooDeep also shows that the limit was met before the 200,000 bytes
    /// ran out, which would have given Truncated.
    /// </summary>
    [Fact]
    public void DeeplyNestedNodesAreRefusedNotRecursedForever()
    {
        // Each level: empty name, tag "node", then the next level; ends with a node and no count.
        var bytes = Enumerable.Repeat(new byte[] { 0x00, 0x0E }, 100_000).SelectMany(b => b).ToArray();
        var reader = new PacketReader(bytes);
        Assert.Null(reader.ReadNode());
        Assert.Equal(ReadError.TooDeep, reader.Error);
    }

    /// <summary>
    /// The header is four length bytes and one identifier byte, so four bytes are still one short.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("05000000")] // no identifier
    public void MessageShorterThanTheHeaderIsNoPacket(string hex)
    {
        Assert.False(PacketFrame.TryOpen(Hex.Bytes(hex), out _, out var payload, out var error));
        Assert.Equal(ReadError.BadFrame, error);
        Assert.Equal(0, payload.Remaining);
    }

    [Fact]
    public void LengthFieldIsNotTrusted()
    {
        // The length field says int.MaxValue while 8 payload bytes follow. Opening goes by the
        // bytes really received, so the channel number 7 is still read.
        Assert.True(PacketFrame.TryOpen(Hex.Bytes("FFFFFF7F 14 07000000 03000000"), out var id, out var payload, out _));
        Assert.Equal(PacketId.ResponseLeaveChannel, id);
        Assert.True(ChannelPlayerPacket.TryRead(id, ref payload, out var read));
        Assert.Equal(7, read.ChannelId);
    }

    [Fact]
    public void MessageOverOneMegabyteIsRefused()
    {
        var big = new byte[PacketFrame.MaxMessageSize + 1];
        Assert.False(PacketFrame.TryOpen(big, out _, out _, out var error));
        Assert.Equal(ReadError.BadFrame, error);

        using var buffer = new PacketBufferPool().Rent();
        // The buffer keeps the same bound when bytes arrive in pieces. With room for 10, an append
        // of 11 is refused whole and leaves the length as it was, and an append of exactly 10 then
        // fits.
        Assert.True(buffer.TryAppend(new byte[PacketFrame.MaxMessageSize - 10]));
        Assert.False(buffer.TryAppend(new byte[11]));
        Assert.Equal(PacketFrame.MaxMessageSize - 10, buffer.Length);
        Assert.True(buffer.TryAppend(new byte[10]));
    }

    /// <summary>
    /// Each entry stops inside a different field. In the first "forward" case 00050000 is object 5
    /// with function 0, so a name follows: 7 bytes claimed, 4 present. The "join" case holds one
    /// byte of a two-byte limit, and "left" lacks its final flag.
    /// </summary>
    public static TheoryData<string, string> TruncatedPackets => new()
    {
        { "joining", "07000000 03000000 0200 01000000 01 03416E6E 02000000" }, // second player cut off
        { "joining", "07000000 03000000 FF7F" }, // 32767 players in no bytes
        { "forward", "02000000 07000000 00050000 07 53796E63" },
        { "forward", "02000000 07000000 00050000 00 01 09 0000803F" },
        { "join", "03000000 00 00 01 FF" },
        { "left", "07000000 02000000" },
        { "create", "01000000 02000000 09000000 00 05 414243" },
    };

    [Theory]
    [MemberData(nameof(TruncatedPackets))]
    public void TruncatedPacketGivesNoPacket(string kind, string hex)
    {
        var reader = new PacketReader(Hex.Bytes(hex));
        // The single | evaluates both sides, so ok turns true if TryRead succeeds or if it leaves
        // anything but the default in its out value. One assertion then covers both.
        bool ok = kind switch
        {
            "joining" => JoiningChannelResponse.TryRead(ref reader, out var j) | j != null,
            "forward" => ForwardedCall.TryRead(PacketId.ForwardToOthersSaved, ref reader, out var f) | f != null,
            "join" => JoinChannelRequest.TryRead(ref reader, out var r) | r != default,
            "left" => PlayerLeftResponse.TryRead(ref reader, out var l) | l != default,
            _ => CreateObjectRequest.TryRead(ref reader, out var c) | c != null,
        };
        Assert.False(ok);
        Assert.True(reader.Failed);
    }
}
