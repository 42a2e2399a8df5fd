using Engine;
using Engine.Audio;
using Engine.Rendering;
using Game.Core;
using Game.Data.Maps;
using Game.Economy;
using Game.Input;
using Game.Network;
using Game.Orders;
using Game.UI;
using Game.UI.Feedback;
using Game.UI.Hud;
using Game.UI.Minimap;

namespace Game.Flow;

/// <summary>
/// "GameScene": light, the minimap, the bottom panel, the camera rig with the input controller, the victory effects and the
/// game-end panel, the player's gold with its counter, the pause menu and the map controller that
/// loads the chosen map.
/// </summary>
public static class GameScene
{
    public const string SceneName = GameManager.GameScene;

    /// <summary>The player state store; like the gold display that reads it, it outlives the scenes.</summary>
    public static PlayerStateCurrent playerState { get => GameSession.Current.PlayerState; set => GameSession.Current.PlayerState = value; }

    /// <summary>Set by automated runs: the scene gets an <see cref="AutoPlayer"/> that plays the own side.</summary>
    public static bool autoplay { get => GameSession.Current.Autoplay; set => GameSession.Current.Autoplay = value; }

    public static void Build(World world)
    {
        using var current = world.Enter();
        // Every map start is a new game: the same seed and orders give the same game.
        GameSession.Of(world).BeginGame(CrossSceneData.seed);
        world.GetSystem<OrderQueue>().BeginGame();
        world.GetSystem<ReplayRecorder>().BeginGame(CrossSceneData.mapName, CrossSceneData.difficulty, CrossSceneData.seed);
        var sun = SceneLook.Light(world);
        sun.SceneObject.AddComponent<PerformanceChecker>().light = sun;

        var victory = VictoryBanner.Create(world);
        var gameEnd = GameEndPanel.Create(world).SceneObject;
        RTSUtil.defeatBanner = DefeatBanner.Create(world);
        var minimap = MinimapHud.Create(world);
        // Before the rig: its creation offers the first tip, which the tip line must hear.
        var bottomPanel = BottomPanelHud.Create(world);
        var input = CameraRig.Create(world, victory, bottomPanel.root, gameEnd, MinimapHud.FrameOf(minimap));
        bottomPanel.Connect(input);
        var gameplayCamera = input.cameraTransform?.SceneObject.GetComponent<Camera>();
        if (gameplayCamera != null) MinimapHud.AddViewPort(world, gameplayCamera, minimap);

        var player = world.CreateObject("PlayerData");
        player.AddComponent<PlayerData>().playerState = playerState;

        // After the player data, so the counter finds the gold when it starts listening.
        var pause = PauseMenu.Create(world, world.GetSystem<AudioSystem>().Mixer);
        GameHud.Create(world, pause);

        // The connection when the run starts here, without the menu; one manager forwards the positions.
        WebsocketConnect.Create(world);
        world.CreateObject("SyncManager").AddComponent<SyncManager>();
        MultiplayerPanel.Create(world);

        var controller = world.CreateObject("MapController");
        controller.AddComponent<MapController>().cameraRig = input.SceneObject;

        // In a match the other side is another player's, not the computer's.
        if (!world.GetSystem<LockstepMatch>().Playing)
            world.CreateObject("EnemyCommander").AddComponent<EnemyCommander>().Configure(CrossSceneData.difficulty);

        if (autoplay) world.CreateObject("AutoPlayer").AddComponent<AutoPlayer>();
    }
}
