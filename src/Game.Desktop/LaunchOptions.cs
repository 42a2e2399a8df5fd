using System.Globalization;
using System.Text;
using Game.Network;

namespace Game.Desktop;

/// <summary>
/// The executable's command line. Parsing has no side effects, so tests call it directly; the
/// program prints the usage and exits with code 2 for anything refused here.
/// </summary>
public sealed class LaunchOptions
{
    public string Map { get; private set; } = GameSetup.DefaultMap;
    public LaunchDifficulty Difficulty { get; private set; } = LaunchDifficulty.Normal;
    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public string? ReportPath { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>A scripted player plays the own side; the run ends when the game is decided.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>True when --map or --difficulty was given.</summary>
    public bool ChoiceGiven { get; private set; }
    /// <summary>Runs that choose a map, play by script or have no window skip the menu.</summary>
    public bool StartInGame => ChoiceGiven || Autoplay || Headless || ReplayPath != null;
    public bool ShowHelp { get; private set; }
    /// <summary>The game server's address for this run; none keeps the stored one.</summary>
    public string? Server { get; private set; }

    /// <summary>Benchmark: units a side sent at each other where the camera looks once the map is loaded; 0 for none.</summary>
    public int BenchUnits { get; private set; }
    /// <summary>Benchmark: the window draws as fast as it can instead of at the game's frame rate.</summary>
    public bool Uncapped { get; private set; }
    /// <summary>Benchmark: the sun casts no shadows, as on a machine the performance check found slow.</summary>
    public bool NoShadows { get; private set; }
    /// <summary>Benchmark: the game's performance check leaves the shadows on however slow the frames.</summary>
    public bool KeepShadows { get; private set; }

    /// <summary>Where the game's replay is written at exit; none writes only the menu's own copy.</summary>
    public string? RecordPath { get; private set; }
    /// <summary>A replay to play back instead of a game; its map, difficulty and seed come from the file.</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>The seed the simulation draws from; none takes the game's fixed default.</summary>
    public ulong? Seed { get; private set; }

    /// <summary>The most units a side the benchmark fight takes.</summary>
    public const int MaxBenchUnits = 5000;

    private static readonly string[] ValueFlags = { "--map", "--difficulty", "--frames", "--screenshot", "--report", "--server", "--bench-units", "--record", "--replay", "--seed" };
    private static readonly string[] SwitchFlags = { "--headless", "--autoplay", "--uncapped", "--no-shadows", "--keep-shadows" };

    /// <summary>True when the command line asks for the usage text.</summary>
    public static bool AsksForHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h");

    /// <param name="args">The command line after the program name.</param>
    /// <param name="mapNames">Names of the map templates that exist; --map accepts only these.</param>
    public static LaunchParseResult Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> mapNames)
    {
        if (AsksForHelp(args)) return new LaunchParseResult(new LaunchOptions { ShowHelp = true }, null);

        var o = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string flag = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                flag = arg[..eq];
                value = arg[(eq + 1)..];
            }

            if (!arg.StartsWith("--", StringComparison.Ordinal)) return Fail($"unexpected argument '{arg}'");
            bool takesValue = Array.IndexOf(ValueFlags, flag) >= 0;
            if (!takesValue && Array.IndexOf(SwitchFlags, flag) < 0) return Fail($"unknown option '{flag}'");
            if (!seen.Add(flag)) return Fail($"{flag} is given more than once");

            if (!takesValue)
            {
                if (value != null) return Fail($"{flag} takes no value");
                if (flag == "--autoplay") o.Autoplay = true;
                else if (flag == "--uncapped") o.Uncapped = true;
                else if (flag == "--no-shadows") o.NoShadows = true;
                else if (flag == "--keep-shadows") o.KeepShadows = true;
                else o.Headless = true;
                continue;
            }

            if (value == null)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return Fail($"{flag} needs a value");
                value = args[++i];
            }
            if (value.Length == 0) return Fail($"{flag} needs a value");

            string? error = flag switch
            {
                "--map" => o.SetMap(value, mapNames),
                "--difficulty" => o.SetDifficulty(value),
                "--frames" => o.SetFrames(value),
                "--screenshot" => o.SetScreenshot(value),
                "--server" => o.SetServer(value),
                "--bench-units" => o.SetBenchUnits(value),
                "--record" => o.SetRecord(value),
                "--replay" => o.SetReplay(value),
                "--seed" => o.SetSeed(value),
                _ => o.SetReport(value),
            };
            if (error != null) return Fail(error);
        }

        if (o.Headless && o.ScreenshotPath != null) return Fail("--screenshot needs a window and cannot be used with --headless");
        if (o.NoShadows && o.KeepShadows) return Fail("--keep-shadows and --no-shadows contradict each other");
        if (o.ReplayPath != null)
        {
            // The file decides the game; a flag that would change it contradicts the file.
            var clash = new[] { "--map", "--difficulty", "--autoplay", "--seed", "--record", "--bench-units" }.FirstOrDefault(seen.Contains);
            if (clash != null) return Fail($"--replay plays the game the file holds and cannot be used with {clash}");
        }
        // A replay ends on its own last step, so a headless one needs no frame count.
        if (o.Headless && o.Frames == 0 && o.ReplayPath == null) return Fail("--headless needs --frames N (there is no window to close)");
        return new LaunchParseResult(o, null);
    }

    private string? SetMap(string value, IReadOnlyCollection<string> mapNames)
    {
        if (!mapNames.Contains(value, StringComparer.Ordinal))
            return $"unknown map '{value}' (maps: {(mapNames.Count == 0 ? "none" : string.Join(", ", mapNames))})";
        Map = value;
        ChoiceGiven = true;
        return null;
    }

    private string? SetDifficulty(string value)
    {
        ChoiceGiven = true;
        switch (value.ToLowerInvariant())
        {
            case "easy": Difficulty = LaunchDifficulty.Easy; return null;
            case "normal": Difficulty = LaunchDifficulty.Normal; return null;
            case "hard": Difficulty = LaunchDifficulty.Hard; return null;
            default: return $"--difficulty must be easy, normal or hard, not '{value}'";
        }
    }

    private string? SetFrames(string value)
    {
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            return $"--frames needs a whole number, not '{value}'";
        if (n < 1 || n > int.MaxValue) return $"--frames must be between 1 and {int.MaxValue}, not {value}";
        Frames = (int)n;
        return null;
    }

    private string? SetBenchUnits(string value)
    {
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            return $"--bench-units needs a whole number, not '{value}'";
        if (n < 1 || n > MaxBenchUnits) return $"--bench-units must be between 1 and {MaxBenchUnits}, not {value}";
        BenchUnits = (int)n;
        // A fight needs a map: the menu is skipped as with --map.
        ChoiceGiven = true;
        return null;
    }

    private string? SetRecord(string value)
    {
        if (!value.EndsWith(".rpl", StringComparison.OrdinalIgnoreCase)) return $"--record writes a replay file; the name must end in .rpl, not '{value}'";
        RecordPath = value;
        return null;
    }

    private string? SetReplay(string value)
    {
        ReplayPath = value;
        return null;
    }

    private string? SetSeed(string value)
    {
        if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
            return $"--seed needs a whole number from 0 to {ulong.MaxValue}, not '{value}'";
        Seed = seed;
        ChoiceGiven = true;
        return null;
    }

    private string? SetScreenshot(string value)
    {
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot writes a PNG file; the name must end in .png, not '{value}'";
        ScreenshotPath = value;
        return null;
    }

    private string? SetServer(string value)
    {
        if (!ServerAddress.TryParse(value, out _, out var why)) return $"--server {why}: '{value}' (for example {ServerAddress.Default})";
        Server = value;
        return null;
    }

    private string? SetReport(string value)
    {
        ReportPath = value;
        return null;
    }

    private static LaunchParseResult Fail(string error) => new(null, error);

    public static string Usage(IReadOnlyCollection<string> mapNames)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: Game.Desktop [options]");
        sb.AppendLine();
        sb.AppendLine("  --map NAME                 map to play (" + (mapNames.Count == 0 ? "none installed" : string.Join(", ", mapNames)) + "; default " + GameSetup.DefaultMap + ")");
        sb.AppendLine("  --difficulty easy|normal|hard   default normal");
        sb.AppendLine("  --frames N                 quit after N frames");
        sb.AppendLine("  --screenshot FILE.png      save the last frame as PNG");
        sb.AppendLine("  --headless                 no window: run the same game without drawing (needs --frames)");
        sb.AppendLine("  --report FILE              write a JSON summary at exit");
        sb.AppendLine("  --server URL               game server for online maps, ws:// or wss:// (default the stored one, else " + ServerAddress.Default + ")");
        sb.AppendLine("  --autoplay                 a scripted player attacks with the own units; the run ends at victory or defeat");
        sb.AppendLine("  --seed N                   the seed the game's simulation draws from (default the game's fixed one)");
        sb.AppendLine("  --record FILE.rpl          write the game's replay (map, difficulty, seed, orders) at exit");
        sb.AppendLine("  --replay FILE.rpl          play a replay back (headless: until its last step, no --frames needed)");
        sb.AppendLine("  --bench-units N            benchmark: N units a side fight where the camera looks (1.." + MaxBenchUnits + ")");
        sb.AppendLine("  --uncapped                 benchmark: draw as fast as possible instead of at the game's frame rate");
        sb.AppendLine("  --no-shadows               benchmark: draw without the sun's shadows");
        sb.AppendLine("  --keep-shadows             benchmark: the performance check never turns the shadows off");
        sb.AppendLine("  --help                     show this text");
        sb.AppendLine();
        sb.AppendLine("Without --map, --difficulty, --autoplay or --headless the game opens its menu.");
        sb.Append("Options that take a value also accept --option=VALUE. Bad options exit with code 2.");
        return sb.ToString();
    }
}
