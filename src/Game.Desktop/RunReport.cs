using System.Text.Json;
using Engine;
using Engine.Raylib;
using Game.Core;
using Game.Economy;
using Game.Flow;
using Game.Input;
using Game.Units;

namespace Game.Desktop;

/// <summary>The JSON summary an automated run writes at exit.</summary>
public sealed class RunReport
{
    public int Frames { get; init; }
    public float GameTime { get; init; }
    public int OwnAlive { get; init; }
    public int EnemyAlive { get; init; }
    public int Gold { get; init; }
    /// <summary>"none" while the game runs on; "victory" or "defeat" once the game flow decides.</summary>
    public string Outcome { get; init; } = "none";
    public string Map { get; init; } = "";
    public string Difficulty { get; init; } = "";
    public bool Headless { get; init; }
    /// <summary>Gold the player's units picked up from the map.</summary>
    public int GoldCollected { get; init; }
    /// <summary>Units the player's buildings produced.</summary>
    public int UnitsHired { get; init; }
    /// <summary>The simulation's fingerprint after the last step, 16 hex digits; equal runs agree on it.</summary>
    public string StateHash { get; init; } = "";
    /// <summary>The seed the game's simulation drew from.</summary>
    public ulong Seed { get; init; }
    /// <summary>Physics steps the simulation ran.</summary>
    public long Steps { get; init; }
    /// <summary>The window's frame times after the warm-up; null for headless runs.</summary>
    public FrameSummary? Window { get; init; }

    /// <summary>Frames left out of the window's summary at the start: loading, first uploads, the benchmark's spawn.</summary>
    public static int WarmupFrames(int frames) => Math.Min(60, frames / 4);

    /// <summary>
    /// Reads the world as it is now. Sides are counted as the active objects tagged "Own" and
    /// "Enemy", leaving out the dead still sinking into the ground (their selection is off); gold is the player's gold while a game scene is loaded, else 0; the
    /// outcome is the first decision of the game flow in this run, "none" when there was none. A
    /// replay names the map and difficulty its file gives, not the command line's defaults.
    /// </summary>
    public static RunReport Collect(World world, int frames, LaunchOptions options, GameOutcome? outcome = null, FrameSummary? window = null, Replay? replay = null) => new()
    {
        Window = window,
        Frames = frames,
        // Simulation time: steps times the fixed step, the same at any frame rate.
        GameTime = (float)(world.Time.fixedStepCount * (double)world.Time.fixedDeltaTime),
        Steps = world.Time.fixedStepCount,
        Seed = GameSession.Of(world).Seed,
        StateHash = WorldHash.Hex(WorldHash.Of(world)),
        // Own and enemy as the local player sees them: in a match the second seat's own side is the map's enemy side.
        OwnAlive = CountAlive(world, GameSession.Of(world).LocalSide),
        EnemyAlive = CountAlive(world, GameSession.Of(world).LocalSide == RTSUtil.own ? RTSUtil.enemy : RTSUtil.own),
        Gold = PlayerData.instance != null && PlayerData.instance.IsAlive && PlayerData.instance.playerState != null ? PlayerData.GetGold() : 0,
        Outcome = outcome switch { GameOutcome.Victory => "victory", GameOutcome.Defeat => "defeat", _ => "none" },
        Map = replay?.Header.Map ?? options.Map,
        Difficulty = (replay?.Difficulty.ToString() ?? options.Difficulty.ToString()).ToLowerInvariant(),
        Headless = options.Headless,
        GoldCollected = world.FindAll<CollectableResource>(includeInactive: true).Where(c => c.collected && GameSession.Of(world).IsLocalSide(c.collectedBy)).Sum(c => c.gold),
        UnitsHired = world.FindAll<Spawner>(includeInactive: true).Where(s => s.CompareTag(GameSession.Of(world).LocalSide)).Sum(s => s.produced),
    };

    private static int CountAlive(World world, string tag) =>
        world.FindWithTag(tag).Count(o => o.GetComponent<SelectableObject>() is not { enabled: false });

    public string ToJson()
    {
        var o = new System.Text.Json.Nodes.JsonObject
        {
            ["frames"] = Frames,
            ["gameTime"] = Math.Round(GameTime, 4),
            ["ownAlive"] = OwnAlive,
            ["enemyAlive"] = EnemyAlive,
            ["gold"] = Gold,
            ["outcome"] = Outcome,
            ["map"] = Map,
            ["difficulty"] = Difficulty,
            ["headless"] = Headless,
            ["goldCollected"] = GoldCollected,
            ["unitsHired"] = UnitsHired,
            ["seed"] = Seed,
            ["steps"] = Steps,
            ["stateHash"] = StateHash,
        };
        if (Window is { } window)
        {
            o["window"] = new System.Text.Json.Nodes.JsonObject
            {
                ["frames"] = window.Frames,
                ["fps"] = Math.Round(window.Fps, 2),
                ["frameMsMean"] = Math.Round(window.FrameMsMean, 3),
                ["frameMsP50"] = Math.Round(window.FrameMsP50, 3),
                ["frameMsP99"] = Math.Round(window.FrameMsP99, 3),
                ["frameMsMax"] = Math.Round(window.FrameMsMax, 3),
                ["updateMsMean"] = Math.Round(window.UpdateMsMean, 3),
                ["drawMsMean"] = Math.Round(window.DrawMsMean, 3),
                ["sceneMsMean"] = Math.Round(window.SceneMsMean, 3),
                ["drawCallsMean"] = Math.Round(window.DrawCallsMean, 1),
                ["verticesMean"] = Math.Round(window.VerticesMean),
            };
        }
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Writes the report through a temporary file renamed at the end, so a full disk leaves the
    /// old report (or none), never an empty or cut-off one. False (and the reason) when it cannot.
    /// </summary>
    public bool TryWrite(string path, out string error)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.Write(full, System.Text.Encoding.UTF8.GetBytes(ToJson() + Environment.NewLine));
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "Cannot write the report " + path + ": " + e.Message;
            return false;
        }
    }
}
