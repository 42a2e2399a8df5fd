namespace Game.Core;

/// <summary>Where the tip offered to the player is shown.</summary>
public interface ITipBoard
{
    GameTip GetActiveGameTip();

    void SetActiveGameTip(GameTip tip);
}
