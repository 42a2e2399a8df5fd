namespace Game.Core;

/// <summary>The player's choices carried from the menu into the game scene; lives as long as the game's world.</summary>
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

    private static GameSession S => GameSession.Current;

    public static DIFFICULTY difficulty { get => S.Difficulty; set => S.Difficulty = value; }
    public static string mapName { get => S.MapName; set => S.MapName = value; }

    /// <summary>The seed every map start gives the simulation's random source; the launch may choose it.</summary>
    public static ulong seed { get => S.ChosenSeed; set => S.ChosenSeed = value; }

    /// <summary>Back to the choices of a fresh start, as leaving for the menu does.</summary>
    public static void ForgetChoices()
    {
        var s = S;
        s.Difficulty = DIFFICULTY.Normal;
        s.MapName = DefaultMapName;
    }
}
