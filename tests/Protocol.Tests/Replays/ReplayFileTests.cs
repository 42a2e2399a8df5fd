using System.Security.Cryptography;
using Protocol.Replays;

namespace Protocol.Tests.Replays;

public class ReplayFileTests
{
    private static readonly ReplayHeader Header = new("1.2.3+abc", "Village", 2, 0x1234_5678_9ABC_DEF0, 4500, 0xFEDC_BA98_7654_3210);

    private static List<ReplayOrder> Orders() => new()
    {
        new(0, new byte[] { 1, 2, 3 }),
        new(17, new byte[] { 9 }),
        new(17, Enumerable.Range(0, 300).Select(i => (byte)i).ToArray()),
        new(4500, new byte[] { 4, 4 }),
    };

    [Fact]
    public void AWrittenReplayReadsBackAsItWas()
    {
        var file = ReplayFile.Write(Header, Orders());
        Assert.True(ReplayFile.TryRead(file, out var header, out var orders, out var error), error);
        Assert.Equal(Header, header);
        Assert.Equal(Orders().Select(o => (o.Step, Hex.Of(o.Payload))), orders!.Select(o => (o.Step, Hex.Of(o.Payload))));
    }

    [Fact]
    public void EveryFlippedByteIsRefused()
    {
        var file = ReplayFile.Write(Header, Orders());
        for (int i = 0; i < file.Length; i++)
        {
            var damaged = (byte[])file.Clone();
            damaged[i] ^= 0x10;
            Assert.False(ReplayFile.TryRead(damaged, out var h, out var o, out var error), "byte " + i);
            Assert.Null(h);
            Assert.Null(o);
            Assert.StartsWith("The replay cannot be played: ", error);
        }
    }

    [Fact]
    public void EveryCutIsRefused()
    {
        var file = ReplayFile.Write(Header, Orders());
        for (int n = 0; n < file.Length; n++)
            Assert.False(ReplayFile.TryRead(file.AsSpan(0, n), out _, out _, out _), "length " + n);
    }

    // Files whose checksum is right but whose content is not one this game plays.
    [Theory]
    [InlineData(4, 2, "file format 2")]          // the format version
    [InlineData(6, 9, "simulation version is 9")] // the simulation version
    public void AFileOfAnotherVersionIsRefusedByName(int offset, byte value, string expected)
    {
        var file = ReplayFile.Write(Header, Orders());
        file[offset] = value;
        file[offset + 1] = 0;
        Rehash(file);
        Assert.False(ReplayFile.TryRead(file, out _, out _, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void AClaimedOrderCountTheFileCannotHoldIsRefusedBeforeReading()
    {
        var file = ReplayFile.Write(Header, new List<ReplayOrder>());
        // The count is the four bytes before the checksum in a file without orders.
        BitConverter.GetBytes(900_000u).CopyTo(file, file.Length - 32 - 4);
        Rehash(file);
        Assert.False(ReplayFile.TryRead(file, out _, out _, out var error));
        Assert.Contains("claims more orders than it holds", error);
    }

    [Fact]
    public void OrdersOutOfStepOrderAreRefusedOnBothSides()
    {
        var backwards = new List<ReplayOrder> { new(10, new byte[] { 1 }), new(5, new byte[] { 1 }) };
        Assert.Throws<ArgumentException>(() => ReplayFile.Write(Header, backwards));
        var pastTheEnd = new List<ReplayOrder> { new(Header.Steps + 1, new byte[] { 1 }) };
        var file = ReplayFile.Write(Header, pastTheEnd);
        Assert.False(ReplayFile.TryRead(file, out _, out _, out var error));
        Assert.Contains("out of step order", error);
    }

    [Fact]
    public void SomethingElseIsNotAReplay()
    {
        Assert.False(ReplayFile.TryRead("{\"frames\": 60}"u8, out _, out _, out var error));
        Assert.Contains("not a replay", error);
    }

    private static void Rehash(byte[] file) => SHA256.HashData(file.AsSpan(0, file.Length - 32), file.AsSpan(file.Length - 32));
}
