namespace Game.Flow;

/// <summary>The player's choices carried from the menu into the game scene; lives for the whole run.</summary>
public static class CrossSceneData
{
    /// <summary>Ordered so that a bonus object is present when the chosen difficulty is at least its own value.</summary>
    public enum DIFFICULTY
    {
        Hard = 0,
        Normal = 1,
        Easy = 2,
    }

    public const string DefaultMapName = "Village";

    public static DIFFICULTY difficulty = DIFFICULTY.Normal;
    public static string mapName = DefaultMapName;

    public static void Reset()
    {
        difficulty = DIFFICULTY.Normal;
        mapName = DefaultMapName;
    }
}
