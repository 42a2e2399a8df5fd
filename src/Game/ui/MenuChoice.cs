using Engine;
using Game.Core;

namespace Game.UI;

/// <summary>
/// The menu's last choice of map and difficulty, kept in the stored settings so the menu opens on
/// it after a game and after the program starts again. The game's own cross-scene data is still
/// reset when a game is left; the menu reads this back when it opens.
/// </summary>
public static class MenuChoice
{
    public const string MapKey = "lastMap";
    public const string DifficultyKey = "lastDifficulty";

    /// <summary>Keeps the current choice.</summary>
    public static void Store(SettingsStore settings)
    {
        settings.SetString(MapKey, CrossSceneData.mapName);
        settings.SetInt(DifficultyKey, (int)CrossSceneData.difficulty);
    }

    /// <summary>Takes back a kept choice; a map that no longer exists or a difficulty out of range is ignored.</summary>
    public static void Restore(SettingsStore settings, IReadOnlyList<string> mapNames)
    {
        var map = settings.GetString(MapKey, "");
        if (map.Length > 0 && mapNames.Contains(map)) CrossSceneData.mapName = map;
        if (!settings.HasKey(DifficultyKey)) return;
        int d = settings.GetInt(DifficultyKey, (int)CrossSceneData.DIFFICULTY.Normal);
        if (Enum.IsDefined(typeof(CrossSceneData.DIFFICULTY), d)) CrossSceneData.difficulty = (CrossSceneData.DIFFICULTY)d;
    }
}
