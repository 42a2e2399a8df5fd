namespace Game.Core;

/// <summary>How a won game was won, for the words of the game-end panel.</summary>
public enum VictoryReason
{
    /// <summary>No enemy is left on the map.</summary>
    EnemiesFell,
    /// <summary>The online opponent left the game for good.</summary>
    OpponentLeft,
    /// <summary>The online opponent dropped and did not come back within the server's grace period.</summary>
    OpponentDidNotReturn,
    /// <summary>The player claimed the victory after the countdown, alone in the channel.</summary>
    Claimed,
}
