/*
 * Checks the wording on the game-end panel for the ways an online game can be won. The scene tests
 * start GameScene through NetWorld, join channel 7 as player 3, feed in the server's packets and
 * read the panel's text. The wording depends on what came before the final "left for good" packet:
 * nothing, a dropped connection, or a claim by the local player. The last test calls
 * GameEndPanel.VictoryText directly to cover missing names.
 */
using Game;
using Protocol.Packets;

namespace Game.Tests.Network;

/// <summary>The game-end panel says how an online game was won: the opponent left, did not come back, or the victory was claimed.</summary>
public class OnlineVictoryWordsTests
{
    /// <summary>
    /// Reads through a static reference, so a scene with the panel must have been started first.
    /// </summary>
    private static string PanelMessage() => RTSUtil.gameEndPanel!.GetComponent<GameEndPanel>()!.message!.text;

    [Fact]
    public void AnOpponentWhoLeavesThroughTheMenuLeftForGood()
    {
        // The order matters: the scene must run before there is a socket to accept, and the join
        // packets need the open socket.
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();

        w.Receive(new PlayerLeftResponse(7, 4, false));

        Assert.True(RTSUtil.gameEndPanel!.ActiveSelf);
        Assert.Equal("bob left the game on Online for good.", PanelMessage());
    }

    [Fact]
    public void AnOpponentWhoDroppedAndRanOutOfTimeDidNotComeBack()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        // The flag true means the player may return, so no victory is given yet; the later packet
        // with false for the same player decides the game.
        w.Receive(new PlayerLeftResponse(7, 4, true));
        Assert.False(RTSUtil.gameEndPanel!.ActiveSelf);

        w.Receive(new PlayerLeftResponse(7, 4, false));

        Assert.True(RTSUtil.gameEndPanel!.ActiveSelf);
        Assert.Equal("bob lost the connection and did not come back in time.", PanelMessage());
    }

    [Fact]
    public void AClaimAfterTheCountdownIsWordedAsClaimed()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        w.Receive(new PlayerLeftResponse(7, 4, true));
        // The packets are the same as in the test before; the claim between them is what changes
        // the words from "in time" to "you claimed the victory".
        w.World.FindFirst<MultiplayerPanel>()!.ClaimVictory();

        w.Receive(new PlayerLeftResponse(7, 4, false));

        Assert.Equal("bob did not come back; you claimed the victory on Online.", PanelMessage());
    }

    [Fact]
    public void AClaimWithNobodyEverThereSaysNobodyJoined()
    {
        using var w = NetWorld.Create().Start("GameScene").Open();
        w.ReceiveText(Protocol.Accounts.AccountMessages.UserReply(new UserData { id = "u1", username = "ann" }));
        // InChannel is not used because it would list bob as player 4; here the channel is joined
        // with an empty player list.
        w.Receive(new JoiningChannelResponse(7, 3, Array.Empty<ChannelPlayer>()));
        w.Receive(new ChannelPlayerPacket(PacketId.ResponseJoinChannel, 7, 3));
        w.World.FindFirst<MultiplayerPanel>()!.ClaimVictory();

        // The server's answer for a player who never had an opponent: player 0 gone for good.
        w.Receive(new PlayerLeftResponse(7, 0, false));

        Assert.True(RTSUtil.gameEndPanel!.ActiveSelf);
        Assert.Equal("Nobody else joined Online; you claimed the victory.", PanelMessage());
    }

    /// <summary>
    /// A null map drops the "on ..." part, and a null opponent becomes "Your opponent", or "Nobody
    /// else joined" for a claim. OpponentDidNotReturn leaves the map out even when one is given.
    /// </summary>
    [Theory]
    [InlineData(VictoryReason.EnemiesFell, "Village", null, "Every enemy on Village has fallen.")]
    [InlineData(VictoryReason.EnemiesFell, null, null, "Every enemy has fallen.")]
    [InlineData(VictoryReason.OpponentLeft, null, null, "Your opponent left the game for good.")]
    [InlineData(VictoryReason.OpponentDidNotReturn, "Crossroads", null, "Your opponent lost the connection and did not come back in time.")]
    [InlineData(VictoryReason.Claimed, null, null, "Nobody else joined the game; you claimed the victory.")]
    [InlineData(VictoryReason.Claimed, null, "cy", "cy did not come back; you claimed the victory.")]
    public void TheWordsReadWellWithoutAMapOrAName(VictoryReason reason, string? map, string? opponent, string expected) =>
        Assert.Equal(expected, GameEndPanel.VictoryText(reason, map, opponent));
}
