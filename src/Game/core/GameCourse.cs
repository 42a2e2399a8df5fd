namespace Game.Core;

/// <summary>
/// What the parts of a game ask of its course without knowing it: whether a side has lost, a
/// scene switch, an end decided elsewhere, the pause and start flags. The course attaches itself
/// to the session of each game it runs; the parts call these in the same moments as ever.
/// </summary>
public static class GameCourse
{
    public const string MainScene = "MainScene";
    public const string GameScene = "GameScene";

    private static GameSession S => GameSession.Current;

    /// <summary>Whether the game is paused by the player.</summary>
    public static bool paused { get => S.GameIsPaused; set => S.GameIsPaused = value; }

    /// <summary>Whether the game on the map has begun: offline at once, online when the channel is joined.</summary>
    public static bool started { get => S.GameStarted; set => S.GameStarted = value; }

    /// <summary>Asked when an object leaves the game for good or a map starts: the course ends the game when a side is gone.</summary>
    public static void SideMayHaveLost() => S.SideMayHaveLost?.Invoke();

    /// <summary>Switches to <paramref name="scene"/> the course's way.</summary>
    /// <exception cref="InvalidOperationException">No course is attached to this game.</exception>
    public static void LoadScene(string scene) =>
        (S.SceneSwitch ?? throw new InvalidOperationException("No game course is attached to switch to " + scene))(scene);

    /// <summary>Back to the menu, which opens on no choice of an earlier game.</summary>
    public static void LoadMainScene()
    {
        CrossSceneData.ForgetChoices();
        LoadScene(MainScene);
    }

    /// <summary>Tells the listeners how a game ended that was decided elsewhere (online, by the server).</summary>
    public static void AnnounceEnd(GameOutcome outcome) => S.GameEnded?.Invoke(outcome);

    /// <summary>Shows the player a win decided elsewhere, worded for how it came about.</summary>
    public static void ShowVictory(VictoryReason reason, string? opponent) => S.VictoryShown?.Invoke(reason, opponent);
}
