/*
 * Keeps one game's callbacks, start choices and live references as plain session properties, so
 * each world has its own. Setting one triggers nothing by itself. BeginGame assigns none of them,
 * so values set before it still stand afterwards.
 */
using Game.Data.Maps;
using Game.Data.Saves;
using Game.Economy;

namespace Game.Core;

public sealed partial class GameSession
{
    internal Action<GameOutcome>? GameEnded { get; set; }
    // The course of the game, attached by it: see GameCourse.
    internal Action? SideMayHaveLost { get; set; }
    internal Action<string>? SceneSwitch { get; set; }
    internal Action<VictoryReason, string?>? VictoryShown { get; set; }

    internal CrossSceneData.DIFFICULTY Difficulty { get; set; } = CrossSceneData.DIFFICULTY.Normal;
    internal string MapName { get; set; } = CrossSceneData.DefaultMapName;
    /// <summary>
    /// Setting this does not reseed: the random sources change only through Reseed, which BeginGame
    /// calls with its own argument.
    /// </summary>
    internal ulong ChosenSeed { get; set; } = DefaultSeed;

    internal PlayerStateCurrent PlayerState { get; set; } = new();
    internal bool Autoplay { get; set; }
    internal bool GameIsPaused { get; set; }
    internal bool GameStarted { get; set; }

    /// <summary>
    /// Filled by the sound player's Awake, which destroys a newcomer while another live player
    /// stands here; OnDestroy clears it only if it still holds that player.
    /// </summary>
    internal GlobalSound? GlobalSound { get; set; }
    internal MapController? MapController { get; set; }
    internal bool MapControllerInstantiated { get; set; }
    internal PlayerData? PlayerData { get; set; }
    internal bool PlayerDataMissingLogged { get; set; }
    internal SavedGame? PendingSavedGame { get; set; }
}
