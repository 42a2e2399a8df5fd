using Game.Core;

namespace Game.Data.Saves;

/// <summary>A save file read back: the map it was played on, its objects, the gold and the picture.</summary>
public sealed record SavedGame(
    string mapName,
    CrossSceneData.DIFFICULTY difficulty,
    int gold,
    IReadOnlyList<SavedActor> actors,
    byte[] picture);
