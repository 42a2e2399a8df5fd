using Game.Core;

namespace Game.Economy;

/// <summary>The local player's offer board of the current game.</summary>
public static class OfferBoard
{
    /// <summary>None before the game's interface is prepared.</summary>
    public static IOfferBoard? local => GameSession.Current.SelectionUiState;
}
