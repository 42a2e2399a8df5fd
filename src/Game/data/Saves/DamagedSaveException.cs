namespace Game.Data.Saves;

/// <summary>A save file that decodes but cannot be a game; the message says why, for the player.</summary>
public sealed class DamagedSaveException(string reason) : Exception(reason);
