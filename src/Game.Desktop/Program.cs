using Engine;
using Engine.Raylib;
using Engine.Rendering;

namespace Game.Desktop;

/// <summary>The desktop game: parses the command line, builds the world, runs it in a window or headless.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>The first decision of the game flow in this run.</summary>
    private static GameOutcome? _outcome;

    public static int Main(string[] args)
    {
        var world = new World();
        GameSetup.Register(world);
        var maps = GameSetup.MapNames(world);

        var parsed = LaunchOptions.Parse(args, maps);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine("error: " + parsed.Error);
            Console.Error.WriteLine(LaunchOptions.Usage(maps));
            return ExitUsage;
        }
        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage(maps));
            return ExitOk;
        }

        var settingsPath = SettingsStore.DefaultPath(GameSetup.SettingsFolder);
        using var logFile = OpenLogFile(settingsPath);
        world.Settings = new SettingsStore(settingsPath);
        Log.Info($"{GameSetup.GameName}: map {options.Map}, difficulty {options.Difficulty}{(options.Headless ? ", headless" : "")}");

        CrossSceneData.mapName = options.Map;
        CrossSceneData.difficulty = options.Difficulty switch
        {
            LaunchDifficulty.Easy => CrossSceneData.DIFFICULTY.Easy,
            LaunchDifficulty.Hard => CrossSceneData.DIFFICULTY.Hard,
            _ => CrossSceneData.DIFFICULTY.Normal,
        };
        GameScene.autoplay = options.Autoplay;
        GameManager.GameEnded += outcome =>
        {
            _outcome ??= outcome;
            // A scripted run is over once the game is decided: a defeat would only restart the map,
            // and without a window nobody looks at the victory panel.
            if (options.Autoplay && (outcome == GameOutcome.Defeat || options.Headless)) world.Quit();
        };

        try
        {
            return options.Headless ? RunHeadless(world, options) : RunWindowed(world, options);
        }
        catch (Exception e)
        {
            Log.Error("The game stopped on an unexpected error: " + e);
            return ExitFailure;
        }
    }

    /// <summary>
    /// The backend passes that take part in the window's loop (interface, audio, capture), in
    /// the order they draw.
    /// </summary>
    /// <summary>The interface, the sound and the screen capture; capture goes last because it reads the finished frame.</summary>
    private static List<IRaylibPass> CreatePasses(RaylibHost host) => new()
    {
        new RaylibUiPass(host.RenderTargets),
        new RaylibAudioPass(),
        new RaylibScreenCapturePass(),
    };

    private static int RunWindowed(World world, LaunchOptions options)
    {
        using var host = new RaylibHost(world, GameSetup.GameName) { LimitFrameRate = !options.Uncapped };
        host.AddPasses(CreatePasses(host));
        if (!host.Open())
        {
            Console.Error.WriteLine(host.Error);
            return ExitFailure;
        }
        world.Scenes.LoadSceneNow(StartScene(options));
        if (options.BenchUnits > 0) world.CreateObject("BenchBattle").AddComponent<BenchBattle>().perSide = options.BenchUnits;
        if (options.NoShadows) world.GetSystem<RenderRegistry>().ShadowsEnabled = false;
        bool ok = host.Run(options.Frames, options.ScreenshotPath);
        world.NotifyApplicationQuitting();
        if (!ok) Console.Error.WriteLine(host.Error);
        bool reported = WriteReport(world, host.Frames, options, host.Timings.Summarize(RunReport.WarmupFrames(host.Timings.Count)));
        return ok && reported ? ExitOk : ExitFailure;
    }

    private static int RunHeadless(World world, LaunchOptions options)
    {
        var host = new HeadlessHost(world, 1f / Math.Max(1, world.TargetFrameRate));
        world.Scenes.LoadSceneNow(StartScene(options));
        if (options.BenchUnits > 0) world.CreateObject("BenchBattle").AddComponent<BenchBattle>().perSide = options.BenchUnits;
        host.Step(options.Frames);
        world.NotifyApplicationQuitting();
        return WriteReport(world, host.Frames, options) ? ExitOk : ExitFailure;
    }

    private static string StartScene(LaunchOptions options) => options.StartInGame ? GameScene.SceneName : GameSetup.StartScene;

    private static bool WriteReport(World world, int frames, LaunchOptions options, FrameSummary? window = null)
    {
        if (options.ReportPath == null) return true;
        if (RunReport.Collect(world, frames, options, _outcome, window).TryWrite(options.ReportPath, out var error)) return true;
        Console.Error.WriteLine(error);
        return false;
    }

    /// <summary>The log goes next to the settings; a log grown past a megabyte starts afresh, keeping one old copy.</summary>
    private static IDisposable OpenLogFile(string settingsPath)
    {
        var dir = Path.GetDirectoryName(settingsPath) ?? ".";
        var path = Path.Combine(dir, "game.log");
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > 1_000_000) File.Move(path, path + ".1", overwrite: true);
            if (!File.Exists(path) && !OperatingSystem.IsWindows())
            {
                // Like the settings beside it, the log is for the user's eyes only.
                Directory.CreateDirectory(dir);
                var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite };
                using (new FileStream(path, create)) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not prepare the log file: " + e.Message);
        }
        return Log.AddFileSink(path);
    }
}
