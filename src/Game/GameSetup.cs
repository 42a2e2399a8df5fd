using Engine;

namespace Game;

/// <summary>The one place where the game's scenes and templates are registered into a world.</summary>
public static class GameSetup
{
    /// <summary>The game's name, as the window title and the player see it.</summary>
    public const string GameName = "Gold Rush RTS";
    /// <summary>Folder of the stored settings and the log inside the user's configuration folder.</summary>
    public const string SettingsFolder = "gold-rush-rts";
    /// <summary>Resource folder of the map templates.</summary>
    public const string MapsFolder = "Templates/Maps";
    public const string DefaultMap = "Village";
    /// <summary>The scene a fresh start shows.</summary>
    public const string StartScene = PlaceholderGameScene.SceneName;

    public static void Register(World world)
    {
        world.Scenes.Register(PlaceholderGameScene.SceneName, PlaceholderGameScene.Build);
    }

    /// <summary>Names of the map templates that ship with the game, sorted.</summary>
    public static List<string> MapNames(World world) => world.Resources.ListTexts(MapsFolder);
}
