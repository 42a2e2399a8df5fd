/*
 * Checks what the game does with packets from the server and which bytes it sends back. A test
 * starts a scene on scripted sockets, opens the connection and usually joins channel 7 as player
 * 3, then delivers packets one frame at a time. Results are read from the static WebsocketConnect
 * fields, the per-channel player records in the connection state, and the scene. The malformed and
 * oversized cases call OnBinary directly and expect the state to stay as it was.
 */
using Game;
using Protocol.Buffers;
using Protocol.Packets;

namespace Game.Tests.Network;

public class PacketReactionTests
{
    [Fact]
    public void JoiningRecordsThePlayersAndJoinedRecordsOneselfThenRaisesTheEvent()
    {
        using var w = NetWorld.Create().Start().Open();
        // The account reply comes first because the local player's record takes its name, "ann",
        // from it; the join packets carry only numbers for oneself.
        w.ReceiveText(Protocol.Accounts.AccountMessages.UserReply(new UserData { id = "1", username = "ann" }));
        var joins = new List<(int, int)>();
        WebsocketConnect.JoinedChannel += (c, p) => joins.Add((c, p));

        w.Receive(new JoiningChannelResponse(7, 3, new[] { new ChannelPlayer(4, true, "bob"), new ChannelPlayer(5, false, "cy") }));
        Assert.Equal((7, 3), (WebsocketConnect.channelID, WebsocketConnect.playerID));
        // This is the live collection, so players 3 and 6 show up in it after the later packets
        // without fetching it again.
        var players = w.State.channels[7].players;
        Assert.Equal(("bob", true, false), (players[4].username, players[4].connected, players[4].left));
        Assert.Equal(("cy", false, false), (players[5].username, players[5].connected, players[5].left));
        // The joining packet already sets the channel and player numbers, but the event waits for
        // the ResponseJoinChannel packet.
        Assert.Empty(joins);

        w.Receive(new ChannelPlayerPacket(PacketId.ResponseJoinChannel, 7, 3));
        Assert.Equal(new[] { (7, 3) }, joins);
        Assert.Equal(("ann", true), (players[3].username, players[3].connected));

        w.Receive(new PlayerJoinedResponse(7, 6, "dee"));
        Assert.Equal("dee", players[6].username);
    }

    /// <summary>
    /// Carriage return and line feed are each replaced by "?", so a name cannot begin a log line of
    /// its own; an empty name is written as "no name".
    /// </summary>
    [Theory]
    [InlineData("dee", "Player 6 (dee) joined channel 7")]
    [InlineData("d\r\n[error] forged", "Player 6 (d??[error] forged) joined channel 7")]
    [InlineData("", "Player 6 (no name) joined channel 7")]
    public void AnOpponentJoiningIsLoggedOnOneLine(string name, string line)
    {
        using var w = NetWorld.Create().Start().Open().InChannel();

        w.Receive(new PlayerJoinedResponse(7, 6, name));

        Assert.Contains(line, w.Log.Infos);
    }

    [Fact]
    public void JoiningWithNobodyListedSetsOnlyTheNumbers()
    {
        using var w = NetWorld.Create().Start().Open();
        w.Receive(new JoiningChannelResponse(9, 1, Array.Empty<ChannelPlayer>()));
        Assert.Equal((9, 1), (WebsocketConnect.channelID, WebsocketConnect.playerID));
        // A channel record comes into being when there is a player to put in it, so code reading
        // channels must allow for a joined channel without an entry.
        Assert.False(w.State.channels.ContainsKey(9));
    }

    [Theory]
    [InlineData(7, 4, true, false, false)]   // may return: disconnected, no victory
    [InlineData(7, 4, false, true, true)]    // gone for good from the own channel: victory
    [InlineData(8, 4, false, true, false)]   // another channel: no victory
    [InlineData(7, 3, false, true, false)]   // "oneself left for good" would hand oneself the victory
    public void APlayerWhoLeavesForGoodHandsTheVictory(int channel, int player, bool mayReturn, bool left, bool victory)
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        w.Frames(1);
        Assert.False(RTSUtil.gameEndPanel!.ActiveSelf);

        w.Receive(new PlayerLeftResponse(channel, player, mayReturn));

        // For channel 8, which was never joined, the leave packet itself creates the channel and
        // player records that are read here.
        var p = w.State.channels[channel].players[player];
        Assert.False(p.connected);
        Assert.Equal(left, p.left);
        // The leave time is taken from the unscaled clock, which does not depend on timeScale; it
        // is compared to three decimals.
        Assert.Equal(w.World.Time.unscaledTime, p.leftAt, 3);
        Assert.Equal(victory, RTSUtil.gameEndPanel!.ActiveSelf);
        Assert.Equal(victory, RTSUtil.victoryEffects!.ActiveSelf);
    }

    [Fact]
    public void LeavingTheChannelEndsTheGameAndReturnsToTheMenu()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        // Marks the game as started and pauses it, so that the resets checked below are real
        // changes.
        PauseMenu.gameStarted = true;
        w.World.Time.timeScale = 0;

        w.Receive(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 7, 3));
        w.Frames(1);

        Assert.Equal(0, WebsocketConnect.channelID);
        Assert.True(w.State.channels[7].players[3].left);
        Assert.False(PauseMenu.gameStarted);
        Assert.Equal(1f, w.World.Time.timeScale);
        Assert.Equal("MainScene", w.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheJoinRequestWritesLimit65535AndLeavingOutsideAChannelSendsNothing()
    {
        using var w = NetWorld.Create().Start().Open();
        // Outside a channel there is nothing to leave, so no packet goes out and the join request
        // below is the first one sent.
        WebsocketConnect.LeaveChannel();
        Assert.Empty(w.Socket.binaries);

        WebsocketConnect.JoinChannel(7, "", true, 65535, "");
        // The first four bytes are the length, low byte first, counting what follows: 0A is 10,
        // made of the id 0F, four bytes for channel 7 and five more, ending in FFFF for 65535.
        Assert.Equal("0A000000 0F 07000000 00 00 01 FFFF".Replace(" ", ""), Convert.ToHexString(Assert.Single(w.Socket.binaries)));

        w.InChannel();
        WebsocketConnect.LeaveChannel();
        // LeaveChannel only sends a request, so the channel is still 7 when this packet is built.
        // Its length 9 is one id byte plus player 3 and channel 7 at four bytes each.
        WebsocketConnect.SendPacket(PacketId.RequestClaimVictory);
        // InChannel only receives, so the leave request is the second packet sent, at index 1.
        Assert.Equal("05000000 13 07000000".Replace(" ", ""), Convert.ToHexString(w.Socket.binaries[1]));
        Assert.Equal("09000000 81 03000000 07000000".Replace(" ", ""), Convert.ToHexString(w.Socket.binaries[2]));
    }

    [Fact]
    public void ReceivedForwardedCallsAndCreatedObjectsChangeNothing()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        var unit = w.Flow.Side("Own")[0].GetComponent<Unit>()!;
        var before = unit.Transform.Position;

        int messages = w.MessagesDuring(() =>
        {
            // The call names a real unit by its id and a position it is not at, so applying it
            // would move the unit and fail the check below.
            w.Receive(ForwardedCall.ByName(DeliveryTarget.OthersSaved, 4, 7, unit.networkObject!.uid, "SyncPos", new System.Numerics.Vector3(9, 0, 9)));
            w.Receive(new CreateObjectResponse(4, 7, 12));
            w.Receive(new PlayerPacket(PacketId.Broadcast, 4, 7));
        });

        Assert.Equal(0, messages);
        Assert.Equal(before, unit.Transform.Position);
    }

    /// <summary>
    /// Whole messages in hex: a four-byte length, low byte first, then the id byte and the fields.
    /// The length may promise more than follows: 05000000 10 0700 announces five bytes and has
    /// three.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "",                                        // no header
        "0100",                                    // shorter than the header
        "05000000 10 0700",                        // joining, cut inside the channel
        "0D000000 10 07000000 03000000 FF7F",      // joining claims 32767 players
        "0D000000 10 07000000 03000000 0100 04000000 01 FFFFFFFF0F", // a name longer than the packet
        "0D000000 12 07000000 04000000 8080808080",// a length prefix of six bytes
        "0A000000 15 07000000 04000000",           // player left without its flag
        "0A000000 33 02000000 07000000 00050000 07", // forwarded call cut in its name
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedPacketChangesNothingThrowsNothingAndGivesItsBufferBack(string hex)
    {
        using var w = NetWorld.Create().Start().Open();
        var data = Convert.FromHexString(hex.Replace(" ", ""));
        // The pool is shared, so its count is taken beforehand and only the growth is judged. One
        // new buffer is allowed for an empty pool; a buffer kept on each refusal would add up over
        // the 200 rounds.
        long created = PacketBufferPool.Shared.Created;

        int messages = w.MessagesDuring(() =>
        {
            // Calling OnBinary directly runs no frames between the messages, so all the refusals
            // come in one burst, which tests the limit on warnings.
            for (int i = 0; i < 200; i++) w.Connection.OnBinary(w.Socket, data);
        });

        Assert.Equal(0, messages);
        Assert.Equal(0, WebsocketConnect.channelID);
        Assert.Empty(w.State.channels);
        Assert.InRange(PacketBufferPool.Shared.Created - created, 0, 1);
        // Every one is refused, but the log is not flooded.
        Assert.InRange(w.Log.Warnings.Count(l => l.Contains("malformed")), 1, 20);
    }

    [Fact]
    public void AMessageOverOneMegabyteIsDroppedAndLogged()
    {
        using var w = NetWorld.Create().Start().Open();
        // One byte over the limit, the smallest size that must be refused. Index 4 is the id byte,
        // right behind the four length bytes.
        var huge = new byte[Protocol.Packets.PacketFrame.MaxMessageSize + 1];
        huge[4] = (byte)PacketId.ResponseJoiningChannel;

        w.Connection.OnBinary(w.Socket, huge);

        Assert.Equal(0, WebsocketConnect.channelID);
        Assert.Contains(w.Log.Warnings, l => l.Contains("Dropped"));
    }
}
