using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Audio;
using Engine.Raylib.Capture;
using Engine.Raylib.UI;
using Engine.Rendering;
using Game.Core;
using Game.Data.Maps;
using Game.Data.Saves;
using Game.Flow;
using Game.Network;
using Game.Orders;

namespace Game.Desktop;

/// <summary>The desktop game: parses the command line, builds the world, runs it in a window or headless.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>The first decision of the game flow in this run.</summary>
    private static GameOutcome? _outcome;
    /// <summary>The signal that ended the run, if one did.</summary>
    private static PosixSignal? _stoppedBy;

    public static int Main(string[] args)
    {
        if (LaunchOptions.AsksForHelp(args))
        {
            // The usage needs only the maps' names: no map file is read and nothing is written.
            Console.WriteLine(LaunchOptions.Usage(MapTemplateLoader.ListNames(new World().Resources)));
            return ExitOk;
        }
        // The log opens first, so whatever the settings or the data files hold is reported in it.
        var settingsPath = SettingsStore.DefaultPath(GameSetup.SettingsFolder);
        using var logFile = OpenLogFile(settingsPath);
        var world = new World();
        try
        {
            GameSetup.Register(world);
        }
        catch (InvalidDataException e)
        {
            Log.Error("The game cannot start: " + e.Message);
            return ExitFailure;
        }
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

        world.Settings = new SettingsStore(settingsPath);
        // Ctrl+C or a kill ends the run like the last frame would: the loop stops, the report is
        // written. A second signal is not caught and ends the process at once.
        using var interrupt = OnStopSignal(PosixSignal.SIGINT, world);
        using var terminate = OnStopSignal(PosixSignal.SIGTERM, world);
        // The menu chooses the map later; the game names it when it starts.
        Log.Info(options.StartInGame
            ? $"{GameSetup.GameName}: map {options.Map}, difficulty {options.Difficulty}{(options.Headless ? ", headless" : "")}"
            : $"{GameSetup.GameName}: opening the menu");

        Replay? replay = null;
        if (options.ReplayPath != null)
        {
            if (!Replay.TryLoad(options.ReplayPath, maps, out replay, out var why))
            {
                Console.Error.WriteLine("error: " + why);
                return ExitUsage;
            }
            Log.Info($"Playing the replay {options.ReplayPath}: map {replay!.Header.Map}, difficulty {replay.Difficulty}, seed {replay.Header.Seed}, {replay.Orders.Count} orders over {replay.Header.Steps} steps, recorded by version {replay.Header.GameVersion}");
        }

        CrossSceneData.mapName = replay?.Header.Map ?? options.Map;
        CrossSceneData.difficulty = replay?.Difficulty ?? options.Difficulty switch
        {
            LaunchDifficulty.Easy => CrossSceneData.DIFFICULTY.Easy,
            LaunchDifficulty.Hard => CrossSceneData.DIFFICULTY.Hard,
            _ => CrossSceneData.DIFFICULTY.Normal,
        };
        CrossSceneData.seed = replay?.Header.Seed ?? options.Seed ?? GameSession.DefaultSeed;
        // A player's games are kept for watching again; automated runs keep only what --record asks for.
        if (!options.Headless && replay == null) world.GetSystem<ReplayRecorder>().ArchiveFolder = ReplayArchive.DefaultFolder();
        GameScene.autoplay = options.Autoplay;
        // This process talks to the game server; the address comes from --server or the settings.
        ServerAddress.commandLine = options.Server;
        WebsocketConnect.clientFactory = ClientWebSocketClient.Create;
        GameManager.GameEnded += outcome =>
        {
            _outcome ??= outcome;
            // A scripted run is over once the game is decided: a defeat would only restart the map,
            // and without a window nobody looks at the victory panel.
            if (options.Autoplay && (outcome == GameOutcome.Defeat || options.Headless)) world.Quit();
        };

        try
        {
            int code = options.Headless ? RunHeadless(world, options, replay) : RunWindowed(world, options, replay);
            // Like a shell reports it: 128 + the signal's number (130 for SIGINT, 143 for SIGTERM).
            return code == ExitOk && _stoppedBy is { } signal ? 128 + (signal == PosixSignal.SIGINT ? 2 : 15) : code;
        }
        catch (Exception e)
        {
            Log.Error("The game stopped on an unexpected error: " + e);
            return ExitFailure;
        }
    }

    /// <summary>
    /// The backend passes that take part in the window's loop, in the order they run: the
    /// interface, the sound, then the screen capture, last because it reads the finished frame.
    /// </summary>
    private static List<IRaylibPass> CreatePasses(RaylibHost host) => new()
    {
        new RaylibUiPass(host.RenderTargets),
        new RaylibAudioPass(),
        new RaylibScreenCapturePass(),
    };

    private static int RunWindowed(World world, LaunchOptions options, Replay? replay)
    {
        // The game shows its own frame rate (F3), so the backend's readout stays off.
        using var host = new RaylibHost(world, GameSetup.GameName) { ShowFrameRate = false, LimitFrameRate = !options.Uncapped };
        host.AddPasses(CreatePasses(host));
        if (!host.Open())
        {
            Console.Error.WriteLine(host.Error);
            return ExitFailure;
        }
        StartGame(world, options, replay);
        if (replay != null) ReplayControls.Create(world, replay.Header.Steps);
        if (options.NoShadows) world.GetSystem<RenderRegistry>().ShadowsEnabled = false;
        if (options.KeepShadows) ShadowKeeper.Hold(world);
        bool ok = host.Run(options.Frames, options.ScreenshotPath);
        world.NotifyApplicationQuitting();
        WebsocketConnect.Shutdown(TimeSpan.FromSeconds(1));
        if (!ok) Console.Error.WriteLine(host.Error);
        bool recorded = WriteRecord(world, options);
        bool reported = WriteReport(world, host.Frames, options, replay, host.Timings.Summarize(RunReport.WarmupFrames(host.Timings.Count)));
        world.GetSystem<ReplayRecorder>().EndGame();
        return ok && recorded && reported ? ExitOk : ExitFailure;
    }

    private static int RunHeadless(World world, LaunchOptions options, Replay? replay)
    {
        var host = new HeadlessHost(world, 1f / Math.Max(1, world.TargetFrameRate));
        var pacer = new RealTimePacer(host.FrameSeconds);
        StartGame(world, options, replay);
        for (int i = 0; (options.Frames == 0 || i < options.Frames) && !world.QuitRequested; i++)
        {
            // A replay is over once its last recorded step has run.
            if (replay != null && world.Time.fixedStepCount >= replay.Header.Steps) break;
            host.Step(1);
            pacer.AfterFrame(MapController.multiplayer && !WebsocketConnect.isLocalOfflineMode);
        }
        world.NotifyApplicationQuitting();
        WebsocketConnect.Shutdown(TimeSpan.FromSeconds(1));
        if (replay != null) CheckReplayEnd(world, replay);
        bool recorded = WriteRecord(world, options);
        return WriteReport(world, host.Frames, options, replay) && recorded ? ExitOk : ExitFailure;
    }

    /// <summary>The first scene; a replay's game then takes its orders from the file and runs no further than it did.</summary>
    private static void StartGame(World world, LaunchOptions options, Replay? replay)
    {
        world.Scenes.LoadSceneNow(StartScene(options));
        if (options.BenchUnits > 0) world.CreateObject("BenchBattle").AddComponent<BenchBattle>().PerSide = options.BenchUnits;
        if (replay == null) return;
        world.GetSystem<OrderQueue>().Play(replay.Orders);
        world.Time.stepLimit = replay.Header.Steps;
    }

    /// <summary>Says whether the played-back game arrived where the recorded one did.</summary>
    private static void CheckReplayEnd(World world, Replay replay)
    {
        ulong hash = WorldHash.Of(world);
        if (world.Time.fixedStepCount == replay.Header.Steps && hash == replay.Header.FinalStateHash)
            Log.Info($"The replay ended at step {replay.Header.Steps} on the recorded state {WorldHash.Hex(hash)}");
        else
            Log.Warning($"The replay ended at step {world.Time.fixedStepCount} on state {WorldHash.Hex(hash)}; the recorded game ended at step {replay.Header.Steps} on {WorldHash.Hex(replay.Header.FinalStateHash)}");
    }

    /// <summary>With --record, the game's replay at exit, written whole or not at all.</summary>
    private static bool WriteRecord(World world, LaunchOptions options)
    {
        if (options.RecordPath == null) return true;
        var bytes = world.GetSystem<ReplayRecorder>().Current();
        if (bytes == null)
        {
            Console.Error.WriteLine("No game was played, so no replay was written to " + options.RecordPath);
            return false;
        }
        try
        {
            var full = Path.GetFullPath(options.RecordPath);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.Write(full, bytes);
            Log.Info("Replay written to " + full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine("Cannot write the replay " + options.RecordPath + ": " + e.Message);
            return false;
        }
    }

    private static string StartScene(LaunchOptions options) => options.StartInGame ? GameScene.SceneName : GameSetup.StartScene;

    private static bool WriteReport(World world, int frames, LaunchOptions options, Replay? replay, FrameSummary? window = null)
    {
        if (options.ReportPath == null) return true;
        if (RunReport.Collect(world, frames, options, _outcome, window, replay).TryWrite(options.ReportPath, out var error)) return true;
        Console.Error.WriteLine(error);
        return false;
    }

    private static PosixSignalRegistration? OnStopSignal(PosixSignal signal, World world)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                if (world.QuitRequested) return;
                Log.Info("Stopping on " + context.Signal);
                context.Cancel = true;
                _stoppedBy = context.Signal;
                world.Quit();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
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
                AtomicFile.CreatePrivateDirectory(dir);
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
