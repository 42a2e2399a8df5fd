/*
 * Leave requests are counted on the fake socket to check when a game gives up its channel seat and
 * that it does so once per membership. The tests bring a NetWorld into channel 7 as player 3, or
 * only as far as an unanswered join, then change scene, quit, lose the connection or receive
 * server packets. Scene changes need a frame before their effect can be counted.
 */
using Game;
using Protocol.Packets;

namespace Game.Tests.Network;

/// <summary>When the game gives up its seat in a channel, and what a new membership starts from.</summary>
public class ChannelMembershipTests
{
    /// <summary>
    /// The packet id is the byte at index 4 of each binary message.
    /// </summary>
    private static int LeaveRequests(NetWorld w) => w.Socket.binaries.Count(b => b[4] == (byte)PacketId.RequestLeaveChannel);

    [Fact]
    public void BackInTheMenuTheGameLeavesItsChannel()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();

        GameManager.LoadMainScene();
        w.Frames(1);

        Assert.Equal(1, LeaveRequests(w));
    }

    [Fact]
    public void ThePauseMenusLeaveAndTheMenuThatFollowsAskOnce()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();

        // Leaving from the pause menu asks at once, and the menu scene that follows would ask
        // again; the pending request has to suppress the second one.
        w.World.FindFirst<PauseMenu>()!.Leave();
        w.Frames(2);
        Assert.Equal(1, LeaveRequests(w));

        // Answered, then in the channel again: the next leave is asked for once more.
        w.Receive(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 7, 3));
        // A new membership must reset that suppression, or this seat could never be given up.
        w.Receive(new JoiningChannelResponse(7, 3, Array.Empty<ChannelPlayer>()));
        WebsocketConnect.LeaveChannel();
        Assert.Equal(2, LeaveRequests(w));
    }

    [Fact]
    public void LeavingBeforeTheJoinIsAnsweredStillGivesUpTheSeat()
    {
        using var w = NetWorld.Create().Start("GameScene").Open();
        // In the game scene the user reply alone triggers the join request. No answer is
        // delivered, so the game quits while the join is still open.
        w.ReceiveText(Protocol.Accounts.AccountMessages.UserReply(new UserData { id = "u1", username = "ann" }));
        Assert.Contains(w.Socket.binaries, b => b[4] == (byte)PacketId.RequestJoinChannel);

        w.World.NotifyApplicationQuitting();

        var leave = Assert.Single(w.Socket.binaries, b => b[4] == (byte)PacketId.RequestLeaveChannel);
        // The channel number follows the packet id as a four-byte integer at index 5. It must be 7
        // although the server has not confirmed the join.
        Assert.Equal(7, BitConverter.ToInt32(leave, 5));
    }

    [Fact]
    public void AfterAReconnectionNothingIsLeftToLeave()
    {
        using var w = NetWorld.Create().Start("GameScene").Open();
        w.ReceiveText(Protocol.Accounts.AccountMessages.UserReply(new UserData { id = "u1", username = "ann" }));
        // A dropped connection ends the pending join. The check below covers the sockets of both
        // connections, old and new.
        w.Socket.Drop();
        w.Frames(1);

        WebsocketConnect.LeaveChannel();

        Assert.DoesNotContain(w.Sockets.all.SelectMany(s => s.binaries), b => b[4] == (byte)PacketId.RequestLeaveChannel);
    }

    [Theory]
    [InlineData(false, new[] { GameOutcome.Victory })]
    [InlineData(true, new GameOutcome[0])]
    public void AnOpponentGoneForGoodIsAVictoryForTheGamesListeners(bool mayReturn, GameOutcome[] outcomes)
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        var seen = new List<GameOutcome>();
        GameManager.GameEnded += seen.Add;

        // Player 4 is the opponent. Only a departure without possible return ends the game, and it
        // raises GameEnded exactly once.
        w.Receive(new PlayerLeftResponse(7, 4, mayReturn));

        Assert.Equal(outcomes, seen);
    }

    [Fact]
    public void ReloadingTheGameSceneKeepsTheSeat()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();

        // Loading the game scene again is not a return to the menu.
        GameManager.LoadScene("GameScene");
        w.Frames(1);

        Assert.Equal(0, LeaveRequests(w));
    }

    [Fact]
    public void JoiningAChannelAgainForgetsWhoWasInItLastTime()
    {
        using var w = NetWorld.Create().Start().Open().InChannel();
        w.Receive(new PlayerLeftResponse(7, 4, false));
        w.Receive(new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 7, 3));

        w.Receive(new JoiningChannelResponse(7, 1, new[] { new ChannelPlayer(2, true, "cy") }));

        // The former players 3 and 4 are gone, and the game's own new number 1 is not listed at
        // this point either; only the player named in the answer is.
        Assert.Equal(new[] { 2 }, w.State.channels[7].players.Keys);
        Assert.Equal(7, WebsocketConnect.channelID);
    }
}
