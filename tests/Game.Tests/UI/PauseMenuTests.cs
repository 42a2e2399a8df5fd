/*
 * Drives the pause menu with key presses and button clicks, and checks that the visible panel, the
 * static flags of PauseMenu and the world's time scale agree. In an offline game a pause stops
 * time; in an online game the same menu opens while time runs on. Leaving or quitting must also
 * tell the connection, and LeaveRecorder keeps the channel ids it was told to leave. PauseMenu and
 * CrossSceneData hold static state that outlives a scene, so several cases check that it is reset.
 */
using Engine;
using Game;

namespace Game.Tests.UI;

public class PauseMenuTests
{
    [Fact]
    public void OfflineEscapeStopsTimeAfterTheFrameAndASecondEscapeResumes()
    {
        using var g = HudGame.Start();
        Assert.True(PauseMenu.gameStarted);
        Assert.False(g.PauseShown);

        // The key is pressed by hand here rather than through g.Escape(), so that the state can be
        // checked right after the frame that sees the press.
        g.Flow.Host.Input.KeyDown(KeyCode.Escape);
        g.Flow.Frames(1);

        Assert.True(g.PauseShown);
        Assert.True(PauseMenu.gameIsPaused);
        Assert.Equal(0f, g.World.Time.timeScale);
        // The menu holds a picture of the game at full screen size; saving scales it down later.
        Assert.Equal((g.World.Screen.Width, g.World.Screen.Height), (g.Menu.screenshot!.Width, g.Menu.screenshot.Height));

        // The key has to come up first, or the later Escape would not be a new press. Game time is
        // then read and must stand still over five more frames.
        g.Flow.Host.Input.KeyUp(KeyCode.Escape);
        g.Flow.Frames(1);
        float gameTime = g.World.Time.time;
        g.Flow.Frames(5);
        Assert.Equal(gameTime, g.World.Time.time);

        g.Escape();

        Assert.False(g.PauseShown);
        Assert.False(PauseMenu.gameIsPaused);
        Assert.Equal(1f, g.World.Time.timeScale);
    }

    [Fact]
    public void EscapeBeforeTheGameHasStartedDoesNothing()
    {
        using var g = HudGame.Start();
        // Cleared after the start, because a started offline game has already set it to true.
        PauseMenu.gameStarted = false;

        g.Escape();

        Assert.False(g.PauseShown);
        Assert.False(PauseMenu.gameIsPaused);
        Assert.Equal(1f, g.World.Time.timeScale);
    }

    [Fact]
    public void AfterAFinishedGameEscapeWaitsUntilTheNextGameHasStarted()
    {
        // Two maps are needed: Tiny begins at once and sets gameStarted, while Online has to wait
        // for its connection.
        var maps = new Dictionary<string, string> { ["Tiny"] = TestMaps.Tiny, ["Online"] = TestMaps.Online };
        using var w = FlowWorld.WithMaps(maps);
        CrossSceneData.mapName = "Tiny";
        w.Start("GameScene").Frames(2);
        Assert.True(PauseMenu.gameStarted);
        GameManager.LoadMainScene();
        w.Frames(1);

        // The next map waits for the server: that game has not begun.
        var o = w.World.CreateObject("Connection");
        // Without this the scene load below would destroy the connection, and the map would have
        // nothing to wait for.
        w.World.DontDestroyOnLoad(o);
        o.AddComponent<FakeConnection>().State.connecting = true;
        CrossSceneData.mapName = "Online";
        GameManager.LoadScene("GameScene");
        w.Frames(2);
        w.Host.Input.KeyDown(KeyCode.Escape);
        w.Frames(2);

        // The flag was true during the first game, so false here shows that it did not carry over
        // into the one still waiting.
        Assert.False(PauseMenu.gameStarted);
        Assert.False(w.World.FindFirst<PauseMenu>()!.pauseMenu!.ActiveSelf);
    }

    [Fact]
    public void OnlineEscapeOpensTheMenuWithoutStoppingTimeAndASecondEscapeLeavesItOpen()
    {
        using var g = HudGame.Start();
        var connection = g.World.CreateObject("Connection").AddComponent<LeaveRecorder>();
        // This is what makes the running game count as online for the menu, so Escape must leave
        // the time scale at 1.
        connection.State.isLocalOfflineMode = false;

        g.Escape();
        Assert.True(g.PauseShown);
        Assert.False(PauseMenu.gameIsPaused);
        Assert.Equal(1f, g.World.Time.timeScale);

        g.Escape();
        // Offline, a second Escape closes the menu and resumes; online it leaves the menu open.
        Assert.True(g.PauseShown);
        Assert.Equal(1f, g.World.Time.timeScale);
    }

    [Fact]
    public void TheMenuButtonOfTheHudPausesTheGame()
    {
        using var g = HudGame.Start();

        g.Click(g.Button("MenuButton"));

        Assert.True(g.PauseShown);
        Assert.True(PauseMenu.gameIsPaused);
        Assert.Equal(0f, g.World.Time.timeScale);
    }

    [Fact]
    public void EscapeInTheOptionsGoesBackOneStepToThePauseMenu()
    {
        using var g = HudGame.Start();
        g.Escape();
        g.Click(g.Button("OpenOptions"));
        Assert.True(g.OptionsShown);
        Assert.False(g.PauseShown);

        // The options were opened from the pause menu, so this Escape goes back there with time
        // still stopped. It takes another one to resume the game.
        g.Escape();
        Assert.False(g.OptionsShown);
        Assert.True(g.PauseShown);
        Assert.Equal(0f, g.World.Time.timeScale);
        // The callback must be gone after the way back, so that nothing of this visit is left for
        // the next one.
        Assert.Null(g.Options.callback);

        g.Escape();
        Assert.False(g.PauseShown);
        Assert.Equal(1f, g.World.Time.timeScale);
    }

    [Fact]
    public void LeaveReturnsToTheMenuWithTimeRunningAndTheGameNoLongerStarted()
    {
        using var g = HudGame.Start();
        var o = g.World.CreateObject("Connection");
        // Leaving loads MainScene, and the recorder has to survive that to be read afterwards.
        g.World.DontDestroyOnLoad(o);
        var connection = o.AddComponent<LeaveRecorder>();
        connection.State.channelID = 7;
        // Set to something other than Normal, so that the reset on leaving can be seen.
        CrossSceneData.difficulty = CrossSceneData.DIFFICULTY.Hard;
        g.Escape();

        g.Click(g.Button("Leave"));

        Assert.Equal("MainScene", g.World.Scenes.ActiveSceneName);
        Assert.False(PauseMenu.gameStarted);
        Assert.False(PauseMenu.gameIsPaused);
        Assert.Equal(1f, g.World.Time.timeScale);
        Assert.Equal(CrossSceneData.DIFFICULTY.Normal, CrossSceneData.difficulty);
        // One entry with the id 7: the channel was left, and not twice.
        Assert.Equal(new[] { 7 }, connection.leaves);

        // In the menu Escape has nothing to pause.
        g.Escape();
        Assert.Equal(1f, g.World.Time.timeScale);
    }

    [Fact]
    public void LeavingTheChannelOutsideAnyChannelSendsNothing()
    {
        using var g = HudGame.Start();
        // No channelID is set here, so the connection is in no channel and LeaveChannel must send
        // nothing.
        var connection = g.World.CreateObject("Connection").AddComponent<LeaveRecorder>();

        WebsocketConnect.LeaveChannel();

        Assert.Empty(connection.leaves);
    }

    [Fact]
    public void QuittingMidGameLeavesTheChannelOnce()
    {
        using var g = HudGame.Start();
        var o = g.World.CreateObject("Connection");
        g.World.DontDestroyOnLoad(o);
        var connection = o.AddComponent<LeaveRecorder>();
        connection.State.channelID = 3;

        g.World.NotifyApplicationQuitting();
        // The second notice must add nothing: the list still holds the single id 3.
        g.World.NotifyApplicationQuitting();

        Assert.Equal(new[] { 3 }, connection.leaves);
    }

    [Fact]
    public void EscapeNeitherPausesNorResumesADecidedGame()
    {
        using var g = HudGame.Start();
        foreach (var s in g.Flow.Side("Own")) FlowWorld.Kill(s);
        // The deaths are noticed in the next frame, which shows the defeat banner. From then on
        // the game is decided and Escape must change neither the menu nor the time scale.
        g.Flow.Frames(1);
        Assert.True(RTSUtil.defeatBanner!.ActiveSelf);

        g.Escape();

        Assert.False(g.PauseShown);
        Assert.Equal(1f, g.World.Time.timeScale);
    }
}
