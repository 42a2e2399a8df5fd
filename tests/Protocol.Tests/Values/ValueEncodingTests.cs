using System.Numerics;
using Protocol.Buffers;
using Protocol.Values;

namespace Protocol.Tests.Values;

public class ValueEncodingTests
{
    private static string Written(Action<PacketBuffer> write)
    {
        using var buffer = new PacketBufferPool().Rent();
        write(buffer);
        return Hex.Of(buffer.Span);
    }

    [Theory]
    [InlineData("", "00")]
    [InlineData(null, "00")]
    [InlineData("A", "0141")]
    [InlineData("é", "02C3A9")]
    public void StringIsItsUtf8LengthThenBytes(string? text, string expected) =>
        Assert.Equal(expected, Written(b => b.WriteString(text)));

    [Theory]
    [InlineData(127, "7F")]
    [InlineData(128, "8001")]
    [InlineData(300, "AC02")]
    [InlineData(16384, "808001")]
    public void LongStringLengthsUseSevenBitGroups(int length, string expectedPrefix)
    {
        var text = new string('x', length);
        var hex = Written(b => b.WriteString(text));
        Assert.StartsWith(expectedPrefix, hex);
        Assert.Equal(expectedPrefix.Length / 2 + length, hex.Length / 2);
        var reader = new PacketReader(Hex.Bytes(hex));
        Assert.Equal(text, reader.ReadString());
        Assert.Equal(0, reader.Remaining);
        Assert.False(reader.Failed);
    }

    [Theory]
    [InlineData(0, "00")]
    [InlineData(254, "FE")]
    [InlineData(255, "FFFF000000")]
    [InlineData(300, "FF2C010000")]
    public void CompactCountIsOneByteUpTo254(int count, string expected) =>
        Assert.Equal(expected, Written(b => b.WriteCount(count)));

    [Fact]
    public void ArrayOf300ArgumentsStartsWith255AndTheInt32()
    {
        var args = Enumerable.Repeat<object?>(null, 300).ToArray();
        var hex = Written(b => b.WriteArguments(args));
        Assert.StartsWith("FF2C010000", hex);
        Assert.Equal(5 + 300, hex.Length / 2);
        var reader = new PacketReader(Hex.Bytes(hex));
        Assert.Equal(300, reader.ReadArguments().Length);
        Assert.False(reader.Failed);
    }

    [Fact]
    public void MissingArgumentArrayIsTheCountZero() => Assert.Equal("00", Written(b => b.WriteArguments(null)));

    public static TheoryData<object?, string> TaggedValues => new()
    {
        { null, "00" },
        { true, "0101" },
        { false, "0100" },
        { -2, "04FEFFFFFF" },
        { 1280u, "0500050000" },
        { 2.5f, "0600002040" },
        { "Hi", "07024869" },
        { new Vector3(1, 0, 2.5f), "090000803F0000000000002040" },
    };

    [Theory]
    [MemberData(nameof(TaggedValues))]
    public void TaggedValuesRoundTrip(object? value, string expected)
    {
        Assert.Equal(expected, Written(b => b.WriteValue(value)));
        var reader = new PacketReader(Hex.Bytes(expected));
        Assert.Equal(value, reader.ReadValue());
        Assert.False(reader.Failed);
        Assert.Equal(0, reader.Remaining);
    }

    [Theory]
    [InlineData(2.0)]
    [InlineData((byte)1)]
    [InlineData(7L)]
    public void ValueWithoutEncodingThrowsBeforeWriting(object value)
    {
        using var buffer = new PacketBufferPool().Rent();
        Assert.Throws<ArgumentException>(() => buffer.WriteArguments(new[] { 1, value }));
        Assert.Equal(0, buffer.Length);
    }

    [Fact]
    public void NodeWithoutChildrenEndsWithCountZero()
    {
        Assert.Equal("0161" + "0405000000" + "00", Written(b => b.WriteNode(new PropertyNode("a", 5))));
        // An empty list writes the same as none.
        Assert.Equal("0161" + "00" + "00", Written(b => b.WriteNode(new PropertyNode("a") { children = new() })));
    }

    [Fact]
    public void UnnamedNodeGoesOutAsVersionWithItsNumber()
    {
        const string version = "0756657273696F6E";
        Assert.Equal(version + "04CDC93301" + "00", Written(b => b.WriteNode(new PropertyNode())));
        Assert.Equal(version + "04CDC93301" + "00", Written(b => b.WriteNode(new PropertyNode("", null))));
        // A value of its own is kept.
        Assert.Equal(version + "0101" + "00", Written(b => b.WriteNode(new PropertyNode(null, true))));
    }

    [Fact]
    public void NodeTreeRoundTripsWithNamesValuesAndOrder()
    {
        var root = new PropertyNode("build");
        root.AddChild("center", new Vector3(1, 2, 3));
        root.AddChild("health", 40);
        var path = root.AddChild("path", "Templates/Buildings/Barracks");
        path.AddChild("inner", new PropertyNode("nested", 7u));
        root.AddChild("health", 41);

        using var buffer = new PacketBufferPool().Rent();
        buffer.WriteValue(root);
        var reader = buffer.Reader;
        var read = Assert.IsType<PropertyNode>(reader.ReadValue());
        Assert.False(reader.Failed);
        Assert.Equal(0, reader.Remaining);

        Assert.Equal("build", read.name);
        Assert.Equal(new[] { "center", "health", "path", "health" }, read.children!.Select(c => c.name));
        Assert.Equal(new Vector3(1, 2, 3), read.GetChild<Vector3>("center"));
        Assert.Equal(40, read.GetChild<int>("health"));
        var nested = Assert.IsType<PropertyNode>(read.GetChild("path")!.GetChild("inner")!.value);
        Assert.Equal(7u, nested.value);
        Assert.Null(nested.children);
    }

    [Fact]
    public void NodeThatContainsItselfIsRefusedInsteadOfOverflowingTheStack()
    {
        var node = new PropertyNode("loop");
        node.AddChild(node);
        using var buffer = new PacketBufferPool().Rent();
        Assert.Throws<InvalidOperationException>(() => buffer.WriteNode(node));
    }
}
