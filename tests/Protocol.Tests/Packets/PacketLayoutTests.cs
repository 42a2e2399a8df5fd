/*
 * Pins the exact bytes of the channel and call packets, then reads many of them back through
 * PacketFrame.TryOpen and the type's own TryRead. Every frame is a four-byte little-endian length,
 * an identifier byte and the payload, and the length counts the identifier but not itself.
 * Changing a field's order or width breaks these hex strings even where writer and reader still
 * agree with each other. The last tests cover the arithmetic of call and forward identifiers and
 * the rewriting of a sender in place.
 */
using System.Numerics;
using Protocol.Buffers;
using Protocol.Packets;

namespace Protocol.Tests.Packets;

public class PacketLayoutTests
{
    private static byte[] Packet<T>(T packet) where T : IPacket
    {
        using var buffer = new PacketBufferPool().Rent();
        buffer.WritePacket(packet);
        return buffer.Span.ToArray();
    }

    [Fact]
    public void SyncPosOfUnit5ByPlayer2InChannel7IsTheReferencePacket()
    {
        // The length 23 is 35: identifier 1, three numbers 12, name 8, argument count 1, tag 1 and
        // vector 12. With the length field itself that makes 39 bytes. The call number 00050000 is
        // 0x500, object 5 above function 0, and function 0 is what makes the name follow.
        var call = ForwardedCall.ByName(DeliveryTarget.OthersSaved, 2, 7, 5, "SyncPos", new Vector3(1, 0, 2.5f));
        var bytes = Packet(call);
        Assert.Equal(Hex.Bytes(
            "23000000" + "33" + "02000000" + "07000000" + "00050000" +
            "07" + "53796E63506F73" + "01" + "09" + "0000803F" + "00000000" + "00002040"), bytes);
        Assert.Equal(39, bytes.Length);

        Assert.True(PacketFrame.TryOpen(bytes, out var id, out var payload, out _));
        Assert.Equal(PacketId.ForwardToOthersSaved, id);
        Assert.True(ForwardedCall.TryRead(id, ref payload, out var read));
        Assert.Equal((DeliveryTarget.OthersSaved, 2, 7, 5u, (byte)0, "SyncPos"), (read!.Target, read.PlayerId, read.ChannelId, read.ObjectId, read.FunctionId, read.FunctionName));
        Assert.Equal(new object?[] { new Vector3(1, 0, 2.5f) }, read.Args);
    }

    [Fact]
    public void CallWithAFunctionNumberCarriesNoName()
    {
        // Function 3 makes the call number 0x503, written 03050000. A function other than 0
        // identifies the call by itself, so "ignored" is left out and the payload ends with an
        // argument count of 0.
        var call = new ForwardedCall(DeliveryTarget.All, 1, 2, CallId.GetUID(5, 3), "ignored", Array.Empty<object?>());
        Assert.Equal(Hex.Bytes("0E000000" + "30" + "01000000" + "02000000" + "03050000" + "00"), Packet(call));
    }

    [Fact]
    public void JoinRequestWithNoPasswordOrLevelAndLimit65535()
    {
        // A null password is written as an empty string, so it reads back as "" and the null is
        // lost. The limit is an unsigned two-byte number and 65535 is the largest it holds.
        var bytes = Packet(new JoinChannelRequest(3, null, "", true, 65535));
        Assert.Equal(Hex.Bytes("0A000000" + "0F" + "03000000" + "00" + "00" + "01" + "FFFF"), bytes);

        PacketFrame.TryOpen(bytes, out _, out var payload, out _);
        Assert.True(JoinChannelRequest.TryRead(ref payload, out var read));
        Assert.Equal(new JoinChannelRequest(3, "", "", true, 65535), read);
    }

    [Fact]
    public void LeaveAndClaimOfVictoryCarryTheirNumbers()
    {
        Assert.Equal(Hex.Bytes("05000000" + "13" + "07000000"), Packet(new LeaveChannelRequest(7)));
        Assert.Equal(Hex.Bytes("09000000" + "81" + "03000000" + "07000000"), Packet(new PlayerPacket(PacketId.RequestClaimVictory, 3, 7)));
    }

    /// <summary>
    /// The player count is two bytes, unlike the one-byte argument count. The length 1A is 26: 11
    /// up to and including the count, 9 for Ann and 6 for the player with an empty name.
    /// </summary>
    [Fact]
    public void JoiningAnswerListsThePlayersAlreadyThere()
    {
        var sent = new JoiningChannelResponse(7, 3, new[] { new ChannelPlayer(1, true, "Ann"), new ChannelPlayer(2, false, "") });
        var bytes = Packet(sent);
        Assert.Equal(Hex.Bytes("1A000000" + "10" + "07000000" + "03000000" + "0200" + "01000000" + "01" + "03416E6E" + "02000000" + "00" + "00"), bytes);

        PacketFrame.TryOpen(bytes, out _, out var payload, out _);
        Assert.True(JoiningChannelResponse.TryRead(ref payload, out var read));
        Assert.Equal(sent.Players, read!.Players);
    }

    /// <summary>
    /// The count is signed, so FBFF is -5. Here that means an empty list and a successful read,
    /// where PacketReader.ReadCount would report BadCount for a negative number.
    /// </summary>
    [Theory]
    [InlineData("0000")] // count 0
    [InlineData("FBFF")] // count -5: a count below 1 lists nobody
    public void JoiningAnswerWithNoCountListsNobody(string count)
    {
        var reader = new PacketReader(Hex.Bytes("07000000" + "03000000" + count));
        Assert.True(JoiningChannelResponse.TryRead(ref reader, out var read));
        Assert.Equal((7, 3), (read!.ChannelId, read.PlayerId));
        Assert.Empty(read.Players);
    }

    [Fact]
    public void ServerAnswersRoundTrip()
    {
        var joined = Packet(new ChannelPlayerPacket(PacketId.ResponseJoinChannel, 7, 3));
        Assert.Equal(Hex.Bytes("09000000" + "11" + "07000000" + "03000000"), joined);

        var left = Packet(new PlayerLeftResponse(7, 2, true));
        PacketFrame.TryOpen(left, out var id, out var payload, out _);
        Assert.Equal(PacketId.ResponsePlayerLeft, id);
        Assert.True(PlayerLeftResponse.TryRead(ref payload, out var l));
        Assert.Equal(new PlayerLeftResponse(7, 2, true), l);

        // A fresh frame is opened into the same payload variable, which replaces the reader used
        // up by the packet before.
        var joinedBy = Packet(new PlayerJoinedResponse(7, 4, "Bo"));
        PacketFrame.TryOpen(joinedBy, out _, out payload, out _);
        Assert.True(PlayerJoinedResponse.TryRead(ref payload, out var j));
        Assert.Equal(new PlayerJoinedResponse(7, 4, "Bo"), j);
    }

    [Fact]
    public void CreationRequestNamesItsFunctionOnlyWithNumberZero()
    {
        // With function 0 the name is sent between the number and the path. With 5, below, the
        // bytes after 05 are just an empty path and an argument count of 0.
        var byName = Packet(new CreateObjectRequest(1, 2, 9, 0, "CreateBuilding", "Templates/X", new object?[] { 4 }));
        PacketFrame.TryOpen(byName, out _, out var payload, out _);
        Assert.True(CreateObjectRequest.TryRead(ref payload, out var read));
        Assert.Equal(("CreateBuilding", "Templates/X", 4), (read!.FunctionName, read.Path, (int)read.Args[0]!));

        var byNumber = Packet(new CreateObjectRequest(1, 2, 9, 5, "unused", "", Array.Empty<object?>()));
        Assert.Equal(Hex.Bytes("10000000" + "1F" + "01000000" + "02000000" + "09000000" + "05" + "00" + "00"), byNumber);
    }

    /// <summary>
    /// The identifier is object * 256 + function: 5 * 256 + 3 = 1283. The shift pushes the top byte
    /// of 0x12345678 out, leaving 0x345678, so two objects that differ only in that byte would
    /// share an identifier.
    /// </summary>
    [Theory]
    [InlineData(5u, 0, 1280u)]
    [InlineData(5u, 3, 1283u)]
    [InlineData(0x12345678u, 1, 0x34567801u)] // only the low 24 bits of the object survive
    public void CallIdentifierShiftsTheObjectAboveTheFunction(uint obj, byte function, uint expected)
    {
        Assert.Equal(expected, CallId.GetUID(obj, function));
        Assert.Equal(function, CallId.FunctionId(expected));
        // MaxObjectId serves as the mask here, which works because it is 24 one bits.
        Assert.Equal(obj & CallId.MaxObjectId, CallId.ObjectId(expected));
    }

    [Fact]
    public void RelayStampsTheSenderWithoutReencoding()
    {
        var bytes = Packet(ForwardedCall.ByName(DeliveryTarget.OthersSaved, 99, 98, 5, "SyncPos", Vector3.One));
        // Overwrites the player and channel in the given array, replacing the claimed 99 and 98,
        // while the name and arguments stay as they were sent.
        Assert.True(ForwardedCall.RewriteSender(bytes, 2, 7));
        PacketFrame.TryOpen(bytes, out var id, out var payload, out _);
        Assert.True(ForwardedCall.TryRead(id, ref payload, out var read));
        Assert.Equal((2, 7, "SyncPos"), (read!.PlayerId, read.ChannelId, read.FunctionName));
        // Twelve bytes are one short of the header and both numbers (5 + 4 + 4 = 13), so the
        // answer is false rather than an exception.
        Assert.False(ForwardedCall.RewriteSender(new byte[12], 1, 1));
    }

    /// <summary>
    /// OthersSaved gives 33 in hex, which is 48 + 3. Host has no forward identifier, so asking for
    /// one throws, whereas IsForward answers false for an identifier outside the group.
    /// </summary>
    [Fact]
    public void ForwardIdIs48PlusTargetForTheFourForwardedTargets()
    {
        Assert.Equal(PacketId.ForwardToOthersSaved, PacketFrame.ForwardId(DeliveryTarget.OthersSaved));
        Assert.Throws<ArgumentOutOfRangeException>(() => PacketFrame.ForwardId(DeliveryTarget.Host));
        Assert.False(PacketFrame.IsForward(PacketId.Broadcast, out _));
    }
}
