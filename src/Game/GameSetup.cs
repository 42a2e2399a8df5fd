using Engine;
using Engine.Audio;
using Game.Construction;
using Game.Core;
using Game.Data.Maps;
using Game.Economy;
using Game.Flow;
using Game.Input;
using Game.UI.Feedback;
using Game.Units;

namespace Game;

/// <summary>The one place where the game's scenes and templates are registered into a world.</summary>
public static class GameSetup
{
    /// <summary>The game's name, as the window title and the player see it.</summary>
    public const string GameName = "Gold Rush RTS";
    /// <summary>Folder of the stored settings and the log inside the user's configuration folder.</summary>
    public const string SettingsFolder = "gold-rush-rts";
    /// <summary>Resource folder of the map templates.</summary>
    public const string MapsFolder = MapTemplateLoader.Folder;
    public const string DefaultMap = CrossSceneData.DefaultMapName;
    /// <summary>The scene a fresh start shows.</summary>
    public const string StartScene = MainScene.SceneName;

    /// <exception cref="InvalidDataException">The balance table cannot be read; the message says why.</exception>
    public static void Register(World world)
    {
        // Whatever registers here belongs to this world's game.
        using var current = world.Enter();
        GameLayers.Register();
        RuntimeInitialize.BeforeSplashScreen(world);
        GameManager.Attach(GameSession.Of(world));
        Balance.Require(world.Resources);
        // One mixer for the whole run; the options panel sets its volumes.
        var audio = world.GetSystem<AudioSystem>();
        audio.Mixer ??= AudioMixer.CreateStandard();
        UnitTemplates.Register(world.Resources);
        BuildingTemplates.Register(world.Resources);
        PickupTemplates.Register(world.Resources);
        InputTemplates.Register(world.Resources);
        TextPopupTemplate.Register(world.Resources);
        MapTemplateLoader.RegisterAll(world);
        world.Scenes.Register(MainScene.SceneName, MainScene.Build);
        world.Scenes.Register(GameScene.SceneName, GameScene.Build);
        if (GlobalSound.instance == null || !GlobalSound.instance.IsAlive) GlobalSound.Create(world);
        FrameRateDisplay.Create(world);
    }

    /// <summary>Names of the maps that ship with the game and read as maps, sorted.</summary>
    public static List<string> MapNames(World world) =>
        MapTemplateLoader.MapPaths(world).Select(p => p[MapTemplateLoader.Prefix.Length..]).ToList();
}
