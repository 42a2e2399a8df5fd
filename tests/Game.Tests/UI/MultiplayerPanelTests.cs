/*
 * Checks the panel that covers the game scene while a networked match cannot run: during
 * connecting, login and joining, and while an opponent is missing. A NetWorld plays the server.
 * Start loads the scene, Open completes the connection and InChannel joins channel 7 with the
 * opponent "bob", player 4; a test stops at the stage it needs and then feeds in replies or drops
 * the socket. What the panel shows goes together with the world's time scale, 0 while waiting and
 * 1 while playing, so the countdown has to run on unscaled time.
 */
using Game;
using Game.Tests.Network;
using Protocol.Accounts;
using Protocol.Packets;

namespace Game.Tests.UI;

public class MultiplayerPanelTests
{
    private static MultiplayerPanel Panel(NetWorld w) => w.World.FindFirst<MultiplayerPanel>()!;

    [Fact]
    public void WhileConnectingThePanelShowsAndTheGameStands()
    {
        // Without Open the socket stays in its connecting stage, which is the state under test.
        using var w = NetWorld.Create().Start("GameScene").Frames(1);
        var panel = Panel(w);
        Assert.True(panel.canvas!.ActiveSelf);
        Assert.True(panel.connecting!.ActiveSelf);
        Assert.False(panel.waiting!.ActiveSelf);
        Assert.Equal(0f, w.World.Time.timeScale);
    }

    [Fact]
    public void WithTheOpponentThereTheGameStartsOnTheJoin()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        Assert.False(Panel(w).canvas!.ActiveSelf);
        Assert.Equal(1f, w.World.Time.timeScale);
        Assert.True(PauseMenu.gameStarted);
    }

    [Fact]
    public void AloneInTheChannelTheCountdownRunsFromTheJoinAndThenOffersTheVictory()
    {
        using var w = NetWorld.Create().Start("GameScene").Open();
        // A long while connected before joining must not count as waiting for an opponent.
        w.Step(90f);
        w.ReceiveText(AccountMessages.UserReply(new UserData { id = "1", username = "ann" }));
        float joinedAt = w.World.Time.unscaledTime;
        // The empty player list is what makes this player alone; with an opponent in the list, the
        // same two messages close the panel.
        w.Receive(new JoiningChannelResponse(7, 3, Array.Empty<ChannelPlayer>()));
        w.Receive(new ChannelPlayerPacket(PacketId.ResponseJoinChannel, 7, 3));
        var panel = Panel(w);

        Assert.True(panel.waitingForPlayers);
        Assert.Equal(0f, w.World.Time.timeScale);
        Assert.Equal("", panel.connectingPlayer1!.text);
        Assert.Equal(MultiplayerPanel.NobodyYet, panel.waitingCaption!.text);
        Assert.False(panel.claimVictory!.ActiveSelf);
        Assert.InRange(panel.leftAt, joinedAt, joinedAt + 0.1f);
        w.Step(2f);
        // The wait is 60 s from leftAt, cut down to whole seconds. After 2 s, a little under or
        // exactly 58 s remain, depending on the frame in which the join was noted, hence 57 or 58
        // below.
        Assert.Equal($"{(int)(panel.leftAt + 60 - w.World.Time.unscaledTime)}s", panel.leftToWaitTextMesh!.text);
        Assert.InRange(int.Parse(panel.leftToWaitTextMesh.text.TrimEnd('s'), System.Globalization.CultureInfo.InvariantCulture), 57, 58);

        w.Step(60f);
        // About 62 s have now passed, so the remainder is negative and must be shown as 0.
        Assert.Equal("0s", panel.leftToWaitTextMesh.text);
        Assert.True(panel.claimVictory.ActiveSelf);
        // Counted before the claim, so that the index finds the first packet the claim adds and
        // not one sent while joining.
        int sent = w.Socket.binaries.Count;
        panel.ClaimVictory();
        // The numbers are four bytes each, lowest byte first: 9 is the count of bytes that follow
        // (1 + 4 + 4), and the last two are player 3 and channel 7 from the join above.
        Assert.Equal("09000000 81 03000000 07000000".Replace(" ", ""), Convert.ToHexString(w.Socket.binaries[sent]));
    }

    [Fact]
    public void AnOpponentGoneTenSecondsAgoLeavesFiftySecondsAndTheButtonComesAtZero()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        // Time must have run for a while, or a departure ten seconds ago would lie before the
        // world's start.
        w.Step(20f);
        var panel = Panel(w);
        var state = w.State;
        // Written straight into the state, because a leave message would stamp the departure with
        // the present time.
        state.channels[7].players[4].connected = false;
        // Gone 10 s before the frame that shows it.
        state.channels[7].players[4].leftAt = w.World.Time.unscaledTime - 10f + w.World.Time.unscaledDeltaTime;
        panel.Execute(new ConnectionStateChanged(state));
        Assert.True(panel.waitingForPlayers);
        Assert.Equal("bob", panel.connectingPlayer1!.text);
        // This frame moves the clock by the same delta that was added to leftAt, so exactly 50 s
        // remain; without that addition the cut to whole seconds would show 49.
        w.Frames(1);
        Assert.Equal("50s", panel.leftToWaitTextMesh!.text);
        Assert.False(panel.claimVictory!.ActiveSelf);
        // 50 - 48.9 leaves 1.1 s, shown as 1.
        w.Step(48.9f);
        Assert.Equal("1s", panel.leftToWaitTextMesh.text);
        Assert.False(panel.claimVictory.ActiveSelf);
        // Now 0.9 s remain, which is cut to 0. The button follows the number shown, so it comes up
        // to a second before the full minute is over.
        w.Step(0.2f);
        Assert.Equal("0s", panel.leftToWaitTextMesh.text);
        Assert.True(panel.claimVictory.ActiveSelf);
    }

    [Fact]
    public void TheCountdownIsWrittenTheSameInEveryCulture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // The culture is ambient state that could reach other tests, so the finally block restores
        // it even when an assertion fails.
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
            w.Receive(new PlayerLeftResponse(7, 4, true));
            w.Frames(1);
            Assert.Equal("59s", Panel(w).leftToWaitTextMesh!.text);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void AnOpponentWhoLeavesForGoodClosesThePanelAndTimeRuns()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        // With true as its last argument the message means a dropped connection, and the panel
        // waits; with false the opponent is gone for good and there is nobody to wait for.
        w.Receive(new PlayerLeftResponse(7, 4, true));
        var panel = Panel(w);
        Assert.True(panel.canvas!.ActiveSelf);
        w.Receive(new PlayerLeftResponse(7, 4, false));
        Assert.False(panel.waitingForPlayers);
        Assert.False(panel.canvas.ActiveSelf);
        Assert.Equal(1f, w.World.Time.timeScale);
    }

    [Fact]
    public void AnOpponentWhoDropsStopsTheGameUntilTheyReturn()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        // Ten seconds of play before the drop must not count as waiting: the countdown below
        // starts at 59, not 49.
        w.Step(10f);
        w.Receive(new PlayerLeftResponse(7, 4, true));
        var panel = Panel(w);
        Assert.True(panel.waitingForPlayers);
        Assert.Equal("bob", panel.connectingPlayer1!.text);
        Assert.Equal(MultiplayerPanel.AwaitedBack, panel.waitingCaption!.text);
        Assert.Equal(0f, w.World.Time.timeScale);
        w.Frames(1);
        // One frame has used up a fraction of the 60 s, so the whole seconds read 59. The number
        // keeps falling although the time scale is 0.
        Assert.Equal("59s", panel.leftToWaitTextMesh!.text);
        w.Step(10f);
        Assert.Equal("49s", panel.leftToWaitTextMesh.text);

        // The same player id returns, which ends the wait without a new join of the channel.
        w.Receive(new PlayerJoinedResponse(7, 4, "bob"));
        Assert.False(panel.waitingForPlayers);
        Assert.Equal(1f, w.World.Time.timeScale);
    }

    [Fact]
    public void AServerThatCannotBeReachedIsNamedOnThePanel()
    {
        using var w = NetWorld.Create(address: "ws://127.0.0.1:18999").Start("GameScene").Frames(1);
        var panel = Panel(w);
        Assert.Equal("Connecting to the server…", panel.connectingText!.text);

        w.Socket.Drop("connection refused");
        w.Frames(2);

        Assert.True(panel.canvas!.ActiveSelf && panel.connecting!.ActiveSelf);
        // The text ends the address with a slash that the one passed to Create lacks, so it is not
        // a plain copy of the input.
        Assert.Equal("Cannot reach the server at ws://127.0.0.1:18999/; trying again", panel.connectingText.text);
        Assert.Equal(MultiplayerPanel.WaitHint, panel.connectingHint!.text);
        Assert.Equal(0f, w.World.Time.timeScale);
        // Headless nobody sees the panel: the log says once why nothing moves, however many attempts fail.
        w.Step(2f);
        w.Socket.Drop("connection refused");
        w.Step(2f);
        Assert.Single(w.Log.Entries, e => e.Text.Contains("waits for the game server"));
    }

    [Fact]
    public void ConnectedWithNobodyLoggedInThePanelSaysSoInsteadOfStandingStillInSilence()
    {
        using var w = NetWorld.Create().Start("GameScene").Open();
        w.Frames(2);
        var panel = Panel(w);

        Assert.True(panel.canvas!.ActiveSelf && panel.connecting!.ActiveSelf);
        Assert.Equal(MultiplayerPanel.NotLoggedIn, panel.connectingText!.text);
        Assert.Equal(MultiplayerPanel.LogInHint, panel.connectingHint!.text);
        Assert.Equal(0f, w.World.Time.timeScale);
        // Two frames have run in this state, so a count of one also shows that the line is not
        // written again per frame.
        Assert.Equal(1, w.Log.Entries.Count(e => e.Text.Contains("not logged in", StringComparison.OrdinalIgnoreCase)));

        // Logged in, the join goes out and the panel says so until the answer.
        w.ReceiveText(AccountMessages.UserReply(new UserData { id = "1", username = "ann" }));
        // No frame is run in between: the reply itself must bring the panel up to date.
        Assert.Equal(MultiplayerPanel.Joining, panel.connectingText.text);
        w.Receive(new JoiningChannelResponse(7, 3, new[] { new ChannelPlayer(4, true, "bob") }));
        w.Receive(new ChannelPlayerPacket(PacketId.ResponseJoinChannel, 7, 3));
        Assert.False(panel.canvas.ActiveSelf);
        Assert.Equal(1f, w.World.Time.timeScale);
    }

    [Fact]
    public void WithAStoredLoginThePanelWaitsForTheServersAnswerBeforeSayingNobodyIsLoggedIn()
    {
        using var w = NetWorld.Create(jwt: "stored-token").Start("GameScene").Open();
        w.Frames(2);
        var panel = Panel(w);
        // A stored token leaves the question of the user open until the server replies, so neither
        // the text nor the log may yet say that nobody is logged in.
        Assert.Equal(MultiplayerPanel.LoggingIn, panel.connectingText!.text);
        Assert.DoesNotContain(w.Log.Entries, e => e.Text.Contains("not logged in"));

        // The server refuses the token: nobody is logged in.
        w.ReceiveText(AccountMessages.UserReply(null));
        w.Frames(1);

        Assert.Equal(MultiplayerPanel.NotLoggedIn, panel.connectingText.text);
        Assert.Single(w.Log.Entries, e => e.Text.Contains("not logged in"));
    }

    [Fact]
    public void AClaimTheServerRefusesIsSaidOnThePanel()
    {
        using var w = NetWorld.Create().Start("GameScene").Open().InChannel();
        w.Receive(new PlayerLeftResponse(7, 4, true));
        var panel = Panel(w);
        // An error that is not about a claim of this panel is not shown.
        w.ReceiveText(AccountMessages.ErrorReply("wrong channel password"));
        Assert.Equal(MultiplayerPanel.AwaitedBack, panel.waitingCaption!.text);
        // Past the 60 s of waiting, when the victory can be claimed.
        w.Step(61f);

        // Error replies carry just a text, so it is the claim made here that lets the next one
        // replace the caption, unlike the one above. The refusal does not end the wait.
        panel.ClaimVictory();
        w.ReceiveText(AccountMessages.ErrorReply("claim of victory refused: 12 s to wait"));

        Assert.Equal("claim of victory refused: 12 s to wait", panel.waitingCaption.text);
        Assert.True(panel.waitingForPlayers);
    }

    [Fact]
    public void PlayingOfflineGivesUpOnTheServerAndReturnsToTheMenu()
    {
        using var w = NetWorld.Create().Start("GameScene").Frames(1);
        // Called while the panel holds time at 0, so giving up must also set time running again,
        // or the menu would open frozen.
        Panel(w).PlayOffline();
        // The scene change takes effect in the next frame.
        w.Frames(1);
        Assert.True(WebsocketConnect.isLocalOfflineMode);
        Assert.Equal(1f, w.World.Time.timeScale);
        Assert.Equal("MainScene", w.World.Scenes.ActiveSceneName);
    }
}
