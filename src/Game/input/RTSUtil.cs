using Engine;

namespace Game;

/// <summary>Shared references of a game scene: the team tags and the heads-up-display objects the game flow shows and hides.</summary>
public static class RTSUtil
{
    /// <summary>Tag of the local player's objects.</summary>
    public const string own = "Own";

    /// <summary>Tag of the opponent's objects.</summary>
    public const string enemy = "Enemy";

    /// <summary>The bottom panel's interface elements, hidden when the game is won.</summary>
    public static SceneObject? bottomPanelUIElements;

    /// <summary>The panel shown at the end of a won game.</summary>
    public static SceneObject? gameEndPanel;

    /// <summary>Effects shown on a victory.</summary>
    public static SceneObject? victoryEffects;

    /// <summary>Forgets the scene references; for tests.</summary>
    public static void Reset()
    {
        bottomPanelUIElements = null;
        gameEndPanel = null;
        victoryEffects = null;
    }
}
