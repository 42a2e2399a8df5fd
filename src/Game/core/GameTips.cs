using Engine;

namespace Game.Core;

/// <summary>
/// The game's tips in offering order, and which one is due: the first whose stored setting is
/// still 0. A tip is done once its setting is 1, so a player sees each tip only until done.
/// </summary>
public static class GameTips
{
    /// <summary>Names of the five tips whose completion the game detects; also their stored-settings keys.</summary>
    public const string clickTip = "clickTip";
    public const string collectTip = "collectTip";
    public const string hireTip = "hireTip";
    public const string moveTip = "moveTip";
    public const string selectTip = "selectTip";

    /// <summary>The empty tip, offered when every tip is done.</summary>
    public static readonly GameTip None = new(null, null, 0);

    /// <summary>The current game's tips in offering order.</summary>
    public static List<GameTip> ordered { get => S.OrderedGameTips; set => S.OrderedGameTips = value; }

    private static GameSession S => GameSession.Current;

    /// <summary>Takes a new game's tips in the order of their positions.</summary>
    public static void Order(IEnumerable<GameTip>? gameTips) =>
        // OrderBy is stable: tips with equal positions keep their given order.
        ordered = (gameTips ?? Array.Empty<GameTip>()).OrderBy(t => t.position).ToList();

    /// <summary>The first tip not yet done; without stored settings every tip counts as open.</summary>
    public static GameTip FirstOpen(SettingsStore? settings)
    {
        foreach (var tip in ordered)
            if (tip.name == null || settings == null || settings.GetInt(tip.name, 0) == 0) return tip;
        return None;
    }

    public static void MarkDone(SettingsStore? settings, string tipName) => settings?.SetInt(tipName, 1);

    /// <summary>The scene's board, which shows the tip on offer.</summary>
    public static ITipBoard? board => S.SceneUiState;

    // The settings of the game seen through the scene's camera; none before a game scene is prepared.
    private static SettingsStore? SceneSettings => S.SceneCamera is { IsAlive: true } cam ? cam.World.Settings : null;

    /// <summary>Offers the first tip whose stored setting is still 0, or the empty tip when all are done.</summary>
    public static void CheckActive() => board?.SetActiveGameTip(FirstOpen(SceneSettings));

    /// <summary>
    /// Marks the tip done, only while it is the active one, so tips are completed strictly in
    /// offering order; then offers the next.
    /// </summary>
    public static void Complete(string tipName)
    {
        var b = board;
        if (b == null || b.GetActiveGameTip().name != tipName) return;
        MarkDone(SceneSettings, tipName);
        CheckActive();
    }
}
