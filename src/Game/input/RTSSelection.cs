namespace Game;

/// <summary>Process-wide selection state shared by every component of a game scene.</summary>
public static class RTSSelection
{
    /// <summary>The UI state store of the running game; set by the input controller at the start of each game.</summary>
    public static UIStateCurrent? uiState;

    /// <summary>Forgets everything; for tests.</summary>
    public static void Reset()
    {
        uiState = null;
    }
}
