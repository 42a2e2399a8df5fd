namespace Game.Core;

/// <summary>How a game ended.</summary>
public enum GameOutcome
{
    Victory,
    Defeat,
}
