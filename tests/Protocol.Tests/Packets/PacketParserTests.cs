using System.Numerics;
using Protocol.Buffers;
using Protocol.Packets;

namespace Protocol.Tests.Packets;

public class PacketParserTests
{
    public static TheoryData<IPacket> Packets => new()
    {
        new JoinChannelRequest(3, "pw", "Crossroads", true, 2),
        new JoiningChannelResponse(7, 3, new[] { new ChannelPlayer(1, true, "Ann") }),
        new ChannelPlayerPacket(PacketId.ResponseJoinChannel, 7, 3),
        new PlayerJoinedResponse(7, 4, "Bo"),
        new LeaveChannelRequest(7),
        new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 7, 3),
        new PlayerLeftResponse(7, 4, false),
        new CreateObjectResponse(1, 7, 99),
        ForwardedCall.ByName(DeliveryTarget.All, 2, 7, 5, "SyncPos", new Vector3(1, 2, 3)),
        new PlayerPacket(PacketId.RequestClaimVictory, 3, 7),
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void EveryPacketReadsBackAsWritten(IPacket sent)
    {
        using var buffer = new PacketBufferPool().Rent();
        buffer.BeginPacket(sent.Id);
        sent.WritePayload(buffer);
        buffer.EndPacket();

        Assert.True(PacketParser.TryParse(buffer.Span, out var id, out var read, out var error));
        Assert.Equal((sent.Id, ReadError.None), (id, error));
        Assert.Equal(sent.GetType(), read!.GetType());
        if (read is ForwardedCall call) Assert.Equal(((ForwardedCall)sent).Args, call.Args);
        else if (read is JoiningChannelResponse joining) Assert.Equal(((JoiningChannelResponse)sent).Players, joining.Players);
        else Assert.Equal(sent, read);
    }

    [Fact]
    public void UnknownIdentifierIsAcceptedAndIgnored()
    {
        Assert.True(PacketParser.TryParse(Hex.Bytes("01000000 05"), out var id, out var packet, out _));
        Assert.Equal((PacketId)5, id);
        Assert.Null(packet);
    }

    [Theory]
    [InlineData("0A000000 0F 03000000 00")] // join request cut short
    [InlineData("09000000 11 07000000")] // joined answer without the player
    [InlineData("10000000 33 02000000 07000000 00050000 07 5379")] // name cut short
    [InlineData("10000000 33 02000000 07000000 00050000 01 58 01 63")] // bad argument tag
    [InlineData("0000")]
    public void MalformedMessageGivesNoPacketAndAReason(string hex)
    {
        Assert.False(PacketParser.TryParse(Hex.Bytes(hex), out _, out var packet, out var error));
        Assert.Null(packet);
        Assert.NotEqual(ReadError.None, error);
    }
}
