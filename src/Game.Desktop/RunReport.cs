using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Raylib;

namespace Game.Desktop;

/// <summary>The JSON summary an automated run writes at exit.</summary>
public sealed class RunReport
{
    public int frames { get; init; }
    public float gameTime { get; init; }
    public int ownAlive { get; init; }
    public int enemyAlive { get; init; }
    public int gold { get; init; }
    /// <summary>"none" while the game runs on; "victory" or "defeat" once the game flow decides.</summary>
    public string outcome { get; init; } = "none";
    public string map { get; init; } = "";
    public string difficulty { get; init; } = "";
    public bool headless { get; init; }
    /// <summary>The window's frame times after the warm-up; null for headless runs.</summary>
    public FrameSummary? window { get; init; }

    /// <summary>Frames left out of the window's summary at the start: loading, first uploads, the benchmark's spawn.</summary>
    public static int WarmupFrames(int frames) => Math.Min(60, frames / 4);

    /// <summary>
    /// Reads the world as it is now. Sides are counted as the active objects tagged "Own" and
    /// "Enemy", leaving out the dead still sinking into the ground (their selection is off); gold is the player's gold while a game scene is loaded, else 0; the
    /// outcome is the first decision of the game flow in this run, "none" when there was none.
    /// </summary>
    public static RunReport Collect(World world, int frames, LaunchOptions options, GameOutcome? outcome = null, FrameSummary? window = null) => new()
    {
        window = window,
        frames = frames,
        gameTime = world.Time.time,
        ownAlive = CountAlive(world, RTSUtil.own),
        enemyAlive = CountAlive(world, RTSUtil.enemy),
        gold = PlayerData.instance != null && PlayerData.instance.IsAlive && PlayerData.instance.playerState != null ? PlayerData.GetGold() : 0,
        outcome = outcome switch { GameOutcome.Victory => "victory", GameOutcome.Defeat => "defeat", _ => "none" },
        map = options.Map,
        difficulty = options.Difficulty.ToString().ToLowerInvariant(),
        headless = options.Headless,
    };

    private static int CountAlive(World world, string tag) =>
        world.FindWithTag(tag).Count(o => o.GetComponent<SelectableObject>() is not { enabled: false });

    public string ToJson()
    {
        var o = new System.Text.Json.Nodes.JsonObject
        {
            ["frames"] = frames,
            ["gameTime"] = Math.Round(gameTime, 4),
            ["ownAlive"] = ownAlive,
            ["enemyAlive"] = enemyAlive,
            ["gold"] = gold,
            ["outcome"] = outcome,
            ["map"] = map,
            ["difficulty"] = difficulty,
            ["headless"] = headless,
        };
        if (window != null)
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

    /// <summary>False (and the reason) when the file cannot be written.</summary>
    public bool TryWrite(string path, out string error)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(full, ToJson() + Environment.NewLine);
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
