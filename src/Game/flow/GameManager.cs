using Engine;
using Game.Core;
using Game.Data.Maps;
using Game.Data.Resources;
using Game.Input;
using Game.Network;
using Game.UI;
using Game.Units;

namespace Game.Flow;

/// <summary>The game's course: when a game has ended, and how scenes are switched.</summary>
public static class GameManager
{
    public const string MainScene = GameCourse.MainScene;
    public const string GameScene = GameCourse.GameScene;

    private static GameSession S => GameSession.Current;

    public static string balanceVersion { get => Balance.Version; set => Balance.Version = value; }

    /// <summary>Raised when <see cref="CheckForGameEnd"/> decides a game: before the panels change or the scene reloads.</summary>
    public static event Action<GameOutcome>? GameEnded
    {
        add => S.GameEnded += value;
        remove => S.GameEnded -= value;
    }

    /// <summary>
    /// Ends the game when one side has no active selectable object left: a win when only the
    /// local player's objects remain, otherwise a loss (also when both sides are gone). Offline the loss shows
    /// the defeat banner, which restarts the map; online time stops under the defeat panel.
    /// Does nothing while time is stopped.
    /// </summary>
    public static void CheckForGameEnd()
    {
        var world = ResourcesManager.World;
        if (world.Time.timeScale == 0) return;
        bool ownFound = false, enemyFound = false;
        // Sides are the simulation's; which one is "own" is only how this game's player sees it.
        string mine = GameSession.Of(world).LocalSide;
        string theirs = mine == SideTags.own ? SideTags.enemy : SideTags.own;
        foreach (var s in RTSSelection.GetSelectables())
        {
            if (s.CompareTag(mine)) ownFound = true;
            else if (s.CompareTag(theirs)) enemyFound = true;
            if (ownFound && enemyFound) return;
        }
        if (ownFound)
        {
            S.GameEnded?.Invoke(GameOutcome.Victory);
            RTSUtil.victoryEffects?.SetActive(true);
            RTSUtil.bottomPanelUIElements?.SetActive(false);
            RTSUtil.gameEndPanel?.SetActive(true);
            return;
        }
        var banner = RTSUtil.defeatBanner;
        // The banner is already counting down to the restart: this defeat was announced.
        if (banner != null && banner.IsAlive && banner.ActiveSelf) return;
        S.GameEnded?.Invoke(GameOutcome.Defeat);
        if (PlayedOnline)
        {
            world.Time.timeScale = 0;
            RTSUtil.bottomPanelUIElements?.SetActive(false);
            ShowDefeatPanel();
        }
        else if (banner != null && banner.IsAlive) banner.SetActive(true);
        else LoadScene(GameScene);
    }

    /// <summary>
    /// Whether this game is played against another player through the server, which decides how
    /// a defeat ends: an online map played without a connection is an offline game.
    /// </summary>
    public static bool PlayedOnline => MapController.multiplayer && !WebsocketConnect.isLocalOfflineMode && WebsocketConnect.connectedToServer;

    private static void ShowDefeatPanel()
    {
        var panel = RTSUtil.gameEndPanel;
        if (panel == null || !panel.IsAlive) return;
        var comp = panel.GetComponent<GameEndPanel>();
        if (comp != null) comp.defeat = true;
        // Shown anew so that the panel reads its mode.
        panel.SetActive(false);
        panel.SetActive(true);
    }

    /// <summary>Frees pooled objects for the next scene, destroys the other saved objects, then switches scene.</summary>
    public static void LoadScene(string scene)
    {
        var world = ResourcesManager.World;
        // The game's replay ends here, on the state it was left in, before its objects go.
        world.GetSystem<ReplayRecorder>().EndGame();
        foreach (var saveable in world.FindAll<Saveable>())
        {
            if (ResourcesManager.isInPool(saveable)) saveable.SceneObject.SetActive(false);
            else world.Destroy(saveable.SceneObject);
        }
        // The map's starting objects outlive scene loads like every unit; those already inactive
        // (dead, or bonus objects of another difficulty) are the finished game's too, and would
        // otherwise pile up with every restart.
        var finished = MapController.instance?.saveables;
        if (finished != null && finished.IsAlive) world.Destroy(finished);
        world.Scenes.LoadScene(scene);
    }

    public static void LoadMainScene() => GameCourse.LoadMainScene();

    /// <summary>Makes this the course of <paramref name="session"/>'s game, which the game's parts ask through <see cref="GameCourse"/>.</summary>
    public static void Attach(GameSession session)
    {
        session.SideMayHaveLost = CheckForGameEnd;
        session.SceneSwitch = LoadScene;
        session.VictoryShown = GameEndPanel.ShowVictory;
    }
}
