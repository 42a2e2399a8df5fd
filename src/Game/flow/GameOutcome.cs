namespace Game.Flow;

/// <summary>How a game ended.</summary>
public enum GameOutcome
{
    Victory,
    Defeat,
}
