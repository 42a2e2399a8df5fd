using Game;
using Protocol.Accounts;
using Protocol.Packets;

namespace Game.Tests.Network;

/// <summary>
/// A player quick enough to leave and start the map again before the server has answered: the
/// late answers end the old membership, never the game on screen.
/// </summary>
public class ChannelAnswerOrderTests
{
    private static int Sent(NetWorld w, PacketId id) => w.Socket.binaries.Count(b => b[4] == (byte)id);

    private static NetWorld LoggedInGame()
    {
        var w = NetWorld.Create().Start("GameScene").Open();
        w.ReceiveText(AccountMessages.UserReply(new UserData { id = "u1", username = "ann" }));
        return w;
    }

    /// <summary>Back to the menu and straight into the map again, as fast as the player can click.</summary>
    private static void LeaveAndStartAgain(NetWorld w)
    {
        GameManager.LoadMainScene();
        w.Frames(2);
        GameManager.LoadScene(GameManager.GameScene);
        w.Frames(2);
    }

    private static void Deliver(NetWorld w, IPacket answer)
    {
        if (answer is JoiningChannelResponse joining) w.Receive(joining);
        else w.Receive((ChannelPlayerPacket)answer);
    }

    private static readonly IPacket Joining = new JoiningChannelResponse(7, 3, Array.Empty<ChannelPlayer>());
    private static readonly IPacket Joined = new ChannelPlayerPacket(PacketId.ResponseJoinChannel, 7, 3);
    private static readonly IPacket Left = new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 7, 3);
    private static readonly IPacket NotMember = new ChannelPlayerPacket(PacketId.ResponseLeaveChannel, 7, 0);

    public static TheoryData<string, bool, IPacket[]> Orders => new()
    {
        // The first join answered after the player had left it, then the leave, then the new join.
        { "join overtaken", false, new[] { Joining, Joined, Left, Joining, Joined } },
        // The first join refused (the server's error and a leave with player 0), the leave finds
        // no seat, the new join succeeds.
        { "refused join overtaken", false, new[] { NotMember, NotMember, Joining, Joined } },
        // In the channel, left through the menu, back in before the leave was answered.
        { "leave overtaken", true, new[] { Left, Joining, Joined } },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void TheLateAnswersLeaveTheNewGameRunningInTheChannel(string order, bool inChannelFirst, IPacket[] answers)
    {
        using var w = LoggedInGame();
        if (inChannelFirst)
        {
            w.Receive((JoiningChannelResponse)Joining);
            w.Receive((ChannelPlayerPacket)Joined);
        }
        int joinedEvents = 0;
        LeaveAndStartAgain(w);
        Assert.Equal(2, Sent(w, PacketId.RequestJoinChannel));
        Assert.Equal(1, Sent(w, PacketId.RequestLeaveChannel));
        WebsocketConnect.JoinedChannel += (_, _) => joinedEvents++;

        foreach (var answer in answers) Deliver(w, answer);
        w.Frames(2);

        Assert.True(GameManager.GameScene == w.World.Scenes.ActiveSceneName, order + ": sent back to the menu");
        Assert.Equal((7, 3), (WebsocketConnect.channelID, WebsocketConnect.playerID));
        Assert.Equal(1, joinedEvents);
        Assert.True(PauseMenu.gameStarted);
        // Alone in the channel: the panel waits for an opponent.
        Assert.True(w.World.FindFirst<MultiplayerPanel>()!.waitingForPlayers);
    }

    [Fact]
    public void LeavingTheRestartedGameBeforeAnyAnswerStillAsksToLeave()
    {
        using var w = LoggedInGame();
        LeaveAndStartAgain(w);

        GameManager.LoadMainScene();
        w.Frames(2);

        // Join, leave, join, leave: the last join's seat is given up too.
        Assert.Equal(new[] { PacketId.RequestJoinChannel, PacketId.RequestLeaveChannel, PacketId.RequestJoinChannel, PacketId.RequestLeaveChannel },
            w.Socket.binaries.Select(b => (PacketId)b[4]).Where(id => id is PacketId.RequestJoinChannel or PacketId.RequestLeaveChannel));
        // Answered in order, the game stays in the menu, out of the channel.
        foreach (var answer in new[] { Joining, Joined, Left, Joining, Joined, Left }) Deliver(w, answer);
        Assert.Equal(GameManager.MainScene, w.World.Scenes.ActiveSceneName);
        Assert.Equal(0, WebsocketConnect.channelID);
        Assert.False(PauseMenu.gameStarted);
    }

    [Fact]
    public void AnAnsweredJoinThenALeaveOfItsOwnStillEndsTheGame()
    {
        using var w = LoggedInGame();
        w.Receive((JoiningChannelResponse)Joining);
        w.Receive((ChannelPlayerPacket)Joined);

        // The server ends the membership without being asked (the seat moved to another game of the account).
        w.Receive((ChannelPlayerPacket)Left);
        w.Frames(1);

        Assert.Equal(GameManager.MainScene, w.World.Scenes.ActiveSceneName);
        Assert.Equal(0, WebsocketConnect.channelID);
    }
}
