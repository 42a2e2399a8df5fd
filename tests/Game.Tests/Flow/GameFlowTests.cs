/*
 * Plays short games through the game and menu scenes and checks how a game ends, restarts and
 * hands over to the menu. Most tests start with TinyGame, change the world by killing, retagging
 * or deactivating objects, and run frames so that the game reacts before the assertions look.
 * Outcomes are read from static members such as RTSUtil, MapController.instance and
 * CrossSceneData, so every test keeps its world alive in a using declaration while it reads them.
 * The map name has to be stored before the game scene starts, because the scene takes its map from
 * there.
 */
using Engine;
using Game;

namespace Game.Tests.Flow;

public class GameFlowTests
{
    /// <summary>
    /// Stores the map and difficulty first, then starts the scene and runs two frames so that its
    /// objects are in place. The map holds two own objects and one enemy, so a single kill is
    /// enough to empty the enemy side.
    /// </summary>
    private static FlowWorld TinyGame(CrossSceneData.DIFFICULTY difficulty = CrossSceneData.DIFFICULTY.Hard)
    {
        var w = FlowWorld.WithMaps(TestMaps.Only("Tiny", TestMaps.Tiny));
        CrossSceneData.mapName = "Tiny";
        CrossSceneData.difficulty = difficulty;
        return w.Start("GameScene").Frames(2);
    }

    [Fact]
    public void KillingTheLastEnemyShowsTheVictoryEffectsAndTheGameEndPanel()
    {
        using var w = TinyGame();
        var outcomes = new List<GameOutcome>();
        // Collects the outcomes in order, so the comparison below fails on a missing, wrong or
        // repeated announcement.
        GameManager.GameEnded += outcomes.Add;
        Assert.False(RTSUtil.gameEndPanel!.ActiveSelf);

        FlowWorld.Kill(w.Side("Enemy").Single());
        w.Frames(1);

        Assert.Equal(new[] { GameOutcome.Victory }, outcomes);
        Assert.True(RTSUtil.victoryEffects!.ActiveSelf);
        Assert.True(RTSUtil.gameEndPanel.ActiveSelf);
        // Victory leaves the game scene loaded; it takes a click on the panel to go to the menu.
        Assert.Equal("GameScene", w.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void AnOfflineDefeatShowsTheDefeatBannerThenReloadsTheSameMapWithGoldBackAtZero()
    {
        using var w = TinyGame();
        // Kept to detect the reload by identity: while the banner shows, the instance is still
        // this one, and after the restart it must be another.
        var firstController = MapController.instance;
        // A purse above zero, so that zero gold after the restart proves a reset.
        PlayerData.AddGold(120);

        foreach (var s in w.Side("Own")) FlowWorld.Kill(s);
        w.Frames(2);

        Assert.True(RTSUtil.defeatBanner!.ActiveSelf);
        Assert.Same(firstController, MapController.instance);
        Assert.False(RTSUtil.gameEndPanel!.ActiveSelf);

        // The extra 0.2 seconds pass the end of the banner, and the two frames let the new scene
        // load and set itself up.
        w.Step(DefeatBanner.ShowSeconds + 0.2f).Frames(2);

        Assert.NotSame(firstController, MapController.instance);
        Assert.Equal("Tiny", MapController.instance!.mapComp!.name);
        Assert.Equal(0, PlayerData.GetGold());
        Assert.Equal(2, w.Side("Own").Count);
        Assert.Single(w.Side("Enemy"));
        Assert.False(RTSUtil.defeatBanner!.ActiveSelf);
        Assert.Equal(1f, w.World.Time.timeScale);
    }

    [Fact]
    public void WhenBothSidesAreGoneTogetherTheGameIsLost()
    {
        using var w = TinyGame();
        var outcomes = new List<GameOutcome>();
        GameManager.GameEnded += outcomes.Add;
        // Takes both sides out before the checks are called by hand. ToList makes a copy, so
        // deactivating objects cannot disturb the collection being walked.
        foreach (var s in RTSSelection.GetSelectables().ToList()) s.SceneObject.SetActive(false);

        GameManager.CheckForGameEnd();
        // A second death while the banner shows announces nothing new.
        GameManager.CheckForGameEnd();

        // With nobody left on either side, defeat takes precedence over victory, and the second
        // check adds no entry.
        Assert.Equal(new[] { GameOutcome.Defeat }, outcomes);
        Assert.True(RTSUtil.defeatBanner!.ActiveSelf);
        Assert.False(RTSUtil.gameEndPanel!.ActiveSelf);
        w.Step(DefeatBanner.ShowSeconds + 0.2f);
        Assert.Equal("GameScene", w.World.Scenes.ActiveSceneName);
        Assert.NotEmpty(w.Side("Own"));
    }

    [Fact]
    public void OnlyTheOwnAndEnemyTagsCount()
    {
        using var w = TinyGame();
        // The enemy stays alive but its tag belongs to neither side, so the enemy side counts as
        // empty and the check ends the game in victory.
        w.Side("Enemy").Single().Tag = "Neutral";

        GameManager.CheckForGameEnd();

        Assert.True(RTSUtil.gameEndPanel!.ActiveSelf);
    }

    [Fact]
    public void DuringAPauseAnEndedSideDecidesNothingUntilTheNextDeathAfterResuming()
    {
        using var w = TinyGame();
        // At time scale zero the kill still empties the enemy side, but no end may be declared
        // from it.
        w.World.Time.timeScale = 0;
        FlowWorld.Kill(w.Side("Enemy").Single());
        w.Frames(1);
        Assert.False(RTSUtil.gameEndPanel!.ActiveSelf);
        Assert.Empty(w.Side("Enemy"));

        w.World.Time.timeScale = 1;
        // Only one of the two own units dies, so the own side survives. Its death prompts a new
        // check, which now finds the enemy side empty and shows the victory panel.
        FlowWorld.Kill(w.Side("Own").First());
        w.Frames(1);

        Assert.True(RTSUtil.gameEndPanel.ActiveSelf);
    }

    /// <summary>
    /// Neither case has a connection, so PlayedOnline is false for both maps and the defeat must
    /// lead to a reload.
    /// </summary>
    [Theory]
    [InlineData("Online")]
    [InlineData("Tiny")]
    public void AMapPlayedOfflineRestartsOnDefeatWhateverItsMultiplayerFlag(string map)
    {
        using var w = FlowWorld.WithMaps(new Dictionary<string, string> { ["Online"] = TestMaps.Online, ["Tiny"] = TestMaps.Tiny });
        CrossSceneData.mapName = map;
        w.Start("GameScene").Frames(2);
        var first = MapController.instance;

        foreach (var s in w.Side("Own")) FlowWorld.Kill(s);
        w.Step(DefeatBanner.ShowSeconds + 0.2f).Frames(2);

        Assert.False(GameManager.PlayedOnline);
        Assert.NotSame(first, MapController.instance);
        Assert.Equal(1f, w.World.Time.timeScale);
        Assert.NotEmpty(w.Side("Own"));
    }

    [Fact]
    public void AnOnlineLossStopsTimeUnderTheDefeatPanelInsteadOfReloading()
    {
        using var w = FlowWorld.WithMaps(TestMaps.Only("Online", TestMaps.Online));
        CrossSceneData.mapName = "Online";
        var o = w.World.CreateObject("Connection");
        // The connection has to outlive the scene load that follows, or the game would start
        // without it and count as offline.
        w.World.DontDestroyOnLoad(o);
        var fake = o.AddComponent<FakeConnection>();
        fake.State.connectedToServer = true;
        fake.State.user = new UserData { username = "ann" };
        w.Start("GameScene").Frames(1);
        FakeConnection.ChannelJoined(7, 2);
        // The clock must run before the kill, since a game at time scale zero decides no ending.
        w.World.Time.timeScale = 1;
        Assert.True(GameManager.PlayedOnline);

        FlowWorld.Kill(w.Side("Own").Single());
        w.Frames(3);

        Assert.Equal(0f, w.World.Time.timeScale);
        // No load is waiting, so the stopped game stays under the panel, where an offline defeat
        // would reload after its banner.
        Assert.False(w.World.Scenes.HasPendingLoad);
        Assert.False(RTSUtil.defeatBanner!.ActiveSelf);
        Assert.True(RTSUtil.gameEndPanel!.ActiveSelf);
        var panel = RTSUtil.gameEndPanel.GetComponent<GameEndPanel>()!;
        Assert.Equal("Defeat", panel.title!.text);
        Assert.Contains("fallen", panel.message!.text);
    }

    [Fact]
    public void ASecondMapControllerDestroysItself()
    {
        using var w = TinyGame();
        var first = MapController.instance;
        var second = w.World.CreateObject("Second MapController");
        second.AddComponent<MapController>();
        w.Frames(1);

        // The whole object goes, not just the component, and the single Map below shows that the
        // second controller left no map of its own behind.
        Assert.False(second.IsAlive);
        Assert.Same(first, MapController.instance);
        Assert.Single(w.World.FindAll<Map>());
    }

    [Fact]
    public void PooledUnitsAreInactiveAfterReturningToTheMenuAndTheNextGameStartsWithAnEmptyPool()
    {
        using var w = TinyGame();
        // A produced unit comes from the pool.
        var produced = ResourcesManager.CreateActor("Templates/Units/Swordsman")!;
        produced.Tag = "Own";
        produced.SetActive(true);
        // A unit placed by the map is tracked beside the pooled one because they fare differently:
        // the change of scene destroys this one and only deactivates the other.
        var mapUnit = w.Side("Own").First(s => s.SceneObject != produced).SceneObject;
        // Easy differs from the Normal expected below, so that value proves that the return to the
        // menu reset the choice.
        CrossSceneData.difficulty = CrossSceneData.DIFFICULTY.Easy;

        GameManager.LoadMainScene();
        w.Frames(2);

        Assert.Equal("MainScene", w.World.Scenes.ActiveSceneName);
        Assert.Equal(CrossSceneData.DIFFICULTY.Normal, CrossSceneData.difficulty);
        // "Village" does not exist here, so the menu shows and chooses the first map instead.
        Assert.Equal("Tiny", CrossSceneData.mapName);
        Assert.True(produced.IsAlive);
        Assert.False(produced.ActiveSelf);
        Assert.False(mapUnit.IsAlive);
        Assert.Empty(RTSSelection.GetSelectables());

        CrossSceneData.mapName = "Tiny";
        // Lets the step count grow in the menu, so that the count after two frames of the new game
        // can be lower only if the clock restarted.
        w.Frames(10);
        long stepsBefore = w.World.Time.fixedStepCount;
        w.World.FindFirst<SceneController>()!.LoadGameScene();
        w.Frames(2);
        // The new game's clock starts again.
        Assert.True(w.World.Time.fixedStepCount < stepsBefore, $"{w.World.Time.fixedStepCount} steps after {stepsBefore}");
        // A new game runs as it would in a fresh world, which its replay is: nothing of the last
        // game's pool takes a place in its walks or its ids.
        Assert.False(produced.IsAlive);
        var next = ResourcesManager.CreateActor("Templates/Units/Swordsman")!;
        // The pool must build a new object here; getting the earlier one back would mean that it
        // had survived the change of game.
        Assert.NotSame(produced, next);
    }

    [Fact]
    public void TheGameEndPanelLeadsBackToTheMenu()
    {
        using var w = TinyGame();
        FlowWorld.Kill(w.Side("Enemy").Single());
        w.Frames(1);

        RTSUtil.gameEndPanel!.GetComponent<GameEndPanel>()!.OnClick();
        w.Frames(1);

        Assert.Equal("MainScene", w.World.Scenes.ActiveSceneName);
        Assert.NotNull(w.World.FindFirst<MainMenu>());
    }

    [Fact]
    public void MenuButtonsStoreTheChoicesForTheGameScene()
    {
        using var w = TinyGame();
        // Swaps the scene at once, so the menu's components can be found without running a frame.
        w.World.Scenes.LoadSceneNow("MainScene");
        var picker = w.World.FindFirst<DifficultyPicker>()!;

        picker.SetEasyDifficulty();
        Assert.Equal(CrossSceneData.DIFFICULTY.Easy, CrossSceneData.difficulty);
        picker.SetHardDifficulty();
        Assert.Equal(CrossSceneData.DIFFICULTY.Hard, CrossSceneData.difficulty);
        w.World.FindFirst<MainMenu>()!.SetMapName("Tiny");
        Assert.Equal("Tiny", CrossSceneData.mapName);
    }

    [Fact]
    public void TheProcessAimsAtThirtyFramesASecond()
    {
        // Starts from 60, so that the 30 below can only come from the call.
        var world = new World { TargetFrameRate = 60 };
        RuntimeInitialize.BeforeSplashScreen(world);
        Assert.Equal(30, world.TargetFrameRate);
    }
}
