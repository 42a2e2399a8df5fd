using Engine;
using Game.Core;
using Game.Data.Saves;
using Game.Orders;

namespace Game.Flow;

/// <summary>
/// Keeps each game's replay: it notes how a game started when its scene is built, and when the
/// game's scene ends (a restart, the menu, the end of the run) writes the game into the replay
/// archive, if the host gave it one. Replays being watched are not recorded again.
/// </summary>
public sealed class ReplayRecorder : WorldSystem
{
    private string? _map;
    private CrossSceneData.DIFFICULTY _difficulty;
    private ulong _seed;

    /// <summary>Where every finished game's replay is kept; none keeps none (tests, benchmarks).</summary>
    public string? ArchiveFolder { get; set; }

    /// <summary>The replay file written last, for the log and tests.</summary>
    public string? LastArchived { get; private set; }

    /// <summary>True between a game's start and the end of its scene.</summary>
    public bool Recording => _map != null;

    /// <summary>Called as a game scene is built: notes the choices it starts from.</summary>
    public void BeginGame(string map, CrossSceneData.DIFFICULTY difficulty, ulong seed)
    {
        _map = map;
        _difficulty = difficulty;
        _seed = seed;
    }

    /// <summary>The running game's replay as it stands; none outside a game.</summary>
    public byte[]? Current() => _map == null ? null : Replay.Write(World, _map, _difficulty, _seed);

    /// <summary>Writes the running game into the archive and stops recording it; nothing without a game or an archive.</summary>
    public void EndGame()
    {
        var map = _map;
        _map = null;
        if (map == null || ArchiveFolder == null) return;
        var queue = World.GetSystem<OrderQueue>();
        // A watched replay is already on disk, and a game that never stepped holds nothing to watch.
        if (queue.PlayingReplay || World.Time.fixedStepCount == 0) return;
        var bytes = Replay.Write(World, map, _difficulty, _seed);
        LastArchived = ReplayArchive.Keep(bytes, map, ArchiveFolder, DateTime.Now);
        if (LastArchived != null) Log.Info("Replay kept: " + LastArchived);
    }

    protected override void OnSceneUnloading() => EndGame();
}
