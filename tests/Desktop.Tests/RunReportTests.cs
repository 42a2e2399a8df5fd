/*
 * Follows the run report from counting to file. RunReport.Collect reads a world and the launch
 * options, ToJson turns the result into text, and TryWrite puts it on disk, returning false with
 * an error where writing fails. The world tests use a HeadlessHost stepped by hand, and the file
 * tests work in temporary places that they remove afterwards. The signal test goes furthest: it
 * starts the game as a separate process, stops it and reads the report it leaves.
 */
using System.Diagnostics;
using System.Text.Json;
using Tests.Shared;
using Engine;
using Engine.Raylib;
using Game.Desktop;

namespace Desktop.Tests;

public class RunReportTests
{
    /// <summary>
    /// Only give this lines the parser accepts: a refused one has null Options, and the test would
    /// then fail later with a null reference instead of the parser's reason.
    /// </summary>
    private static LaunchOptions Options(string commandLine) =>
        LaunchOptions.Parse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries), new[] { "Village" }).Options!;

    [Fact]
    public void CountsOnlyActiveObjectsOfEachSide()
    {
        var host = new HeadlessHost();
        var world = host.World;
        world.CreateObject("a").Tag = "Own";
        world.CreateObject("b").Tag = "Own";
        // Carries the Own tag but is switched off, so counting by tag alone would give 3 instead
        // of 2.
        var hidden = world.CreateObject("pooled");
        hidden.Tag = "Own";
        hidden.SetActive(false);
        world.CreateObject("e").Tag = "Enemy";
        var dead = world.CreateObject("dead");
        dead.Tag = "Enemy";
        world.Destroy(dead);
        // Parts of a unit are not units: only the tagged object counts.
        world.CreateObject("body", world.Find("a")!);
        // Thirty frames are expected to add up to one second of game time, so the host's default
        // step is 1/30 second.
        host.Step(30);

        var report = RunReport.Collect(world, host.Frames, Options("--headless --frames 30 --difficulty hard"));

        Assert.Equal(2, report.OwnAlive);
        Assert.Equal(1, report.EnemyAlive);
        Assert.Equal(30, report.Frames);
        Assert.Equal(1f, report.GameTime, 3);
        Assert.Equal("hard", report.Difficulty);
        Assert.True(report.Headless);
    }

    [Fact]
    public void AReplayIsReportedUnderItsOwnMapAndDifficulty()
    {
        var host = new HeadlessHost();
        // Highlands is not in the helper's map list and the options below name no map or
        // difficulty. The expected values can therefore come only from the replay.
        var header = new Protocol.Replays.ReplayHeader("1", "Highlands", (byte)Game.Core.CrossSceneData.DIFFICULTY.Easy, 5, 0, 0);
        var replay = new Game.Flow.Replay(header, Game.Core.CrossSceneData.DIFFICULTY.Easy, Array.Empty<Game.Orders.LoggedOrder>());

        var report = RunReport.Collect(host.World, 0, Options("--replay r.rpl --headless"), replay: replay);

        Assert.Equal("Highlands", report.Map);
        Assert.Equal("easy", report.Difficulty);
    }

    [Fact]
    public void WrittenFileIsJsonWithTheSummaryFields()
    {
        // The folder does not exist yet, so TryWrite has to create it. The random name keeps runs
        // at the same time apart.
        var path = Path.Combine(Path.GetTempPath(), "report-" + Guid.NewGuid().ToString("N"), "r.json");
        try
        {
            var report = new RunReport { Frames = 60, GameTime = 2f, OwnAlive = 3, EnemyAlive = 0, Gold = 150, Map = "Village", Difficulty = "easy" };
            Assert.True(report.TryWrite(path, out var error), error);

            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            Assert.Equal(60, root.GetProperty("frames").GetInt32());
            Assert.Equal(2.0, root.GetProperty("gameTime").GetDouble(), 3);
            Assert.Equal(3, root.GetProperty("ownAlive").GetInt32());
            Assert.Equal(0, root.GetProperty("enemyAlive").GetInt32());
            Assert.Equal(150, root.GetProperty("gold").GetInt32());
            // The outcome was never set above, so a report without a result says "none" rather
            // than leaving the key out.
            Assert.Equal("none", root.GetProperty("outcome").GetString());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void AWindowRunAddsItsFrameTimesAndHeadlessRunsDoNot()
    {
        // The numbers fit together: a 300-frame run leaves out 60 warm-up frames, which gives 240,
        // and 1000 / 30.5 ms is about 32.79 frames a second.
        var window = new FrameSummary(Frames: 240, FrameMsMean: 30.5, FrameMsP50: 29.9, FrameMsP99: 41.25, FrameMsMax: 50,
            Fps: 32.79, UpdateMsMean: 2.5, DrawMsMean: 27.75, SceneMsMean: 12.5, DrawCallsMean: 41.5, VerticesMean: 250000);

        using var withWindow = JsonDocument.Parse(new RunReport { Frames = 300, Window = window }.ToJson());
        var w = withWindow.RootElement.GetProperty("window");
        // "frames" appears twice in the JSON: 240 measured frames inside "window" and 300 run
        // frames at the top level. Readers must not mix them up.
        Assert.Equal(240, w.GetProperty("frames").GetInt32());
        Assert.Equal(30.5, w.GetProperty("frameMsMean").GetDouble(), 3);
        Assert.Equal(41.25, w.GetProperty("frameMsP99").GetDouble(), 3);
        Assert.Equal(32.79, w.GetProperty("fps").GetDouble(), 2);
        Assert.Equal(2.5, w.GetProperty("updateMsMean").GetDouble(), 3);
        Assert.Equal(27.75, w.GetProperty("drawMsMean").GetDouble(), 3);
        Assert.Equal(41.5, w.GetProperty("drawCallsMean").GetDouble(), 1);
        // The summary keys stay as they were beside it.
        Assert.Equal(300, withWindow.RootElement.GetProperty("frames").GetInt32());

        using var headless = JsonDocument.Parse(new RunReport { Frames = 300, Headless = true }.ToJson());
        // The key has to be absent, not null: TryGetProperty would still return true for a null
        // value.
        Assert.False(headless.RootElement.TryGetProperty("window", out _));
    }

    /// <summary>
    /// The expected values follow from a quarter of the frames, rounded down and capped at 60: 300
    /// / 4 = 75 is cut to 60, 100 / 4 = 25 stays, and 3 / 4 gives 0, so a tiny run still has frames
    /// to measure.
    /// </summary>
    [Theory]
    [InlineData(300, 60)]
    [InlineData(100, 25)]
    [InlineData(3, 0)]
    public void TheWarmUpLeftOutIsAtMostTwoSecondsAndAQuarterOfShortRuns(int frames, int skipped)
    {
        Assert.Equal(skipped, RunReport.WarmupFrames(frames));
    }

    [Fact]
    public void UnwritablePathIsReportedNotThrown()
    {
        // GetTempFileName also creates the file, and that is what makes the path below impossible
        // to write.
        var blocker = Path.GetTempFileName();
        try
        {
            // A file where a folder should be.
            var ok = new RunReport().TryWrite(Path.Combine(blocker, "r.json"), out var error);
            Assert.False(ok);
            Assert.Contains("Cannot write the report", error);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [SmallDiskFact]
    public void OnAFullDiskTheReportFailsAndTheOldReportStaysWhole()
    {
        using var disk = SmallDisk.Mount();
        var path = Path.Combine(disk.Path, "r.json");
        // This first write has to succeed while there is room, as it provides the old report that
        // the failed one must not damage.
        Assert.True(new RunReport { Frames = 1 }.TryWrite(path, out _));
        var before = File.ReadAllText(path);
        disk.Fill();

        // The 8192-character map name makes this report much larger than the first, so it needs
        // room that the filled disk does not have.
        Assert.False(new RunReport { Frames = 2, Map = new string('m', 8192) }.TryWrite(path, out var error));

        Assert.Contains("Cannot write the report", error);
        Assert.Equal(before, File.ReadAllText(path));
        // A failed write must also clear away its temporary file, or leftovers would go on using
        // up the full disk.
        Assert.Empty(Directory.GetFiles(disk.Path, "*.tmp"));
    }

    /// <summary>A device takes the report in place (never renamed over); one that refuses the bytes fails the run.</summary>
    [Theory]
    [InlineData("/dev/full", false)]
    [InlineData("/dev/null", true)]
    public void AReportToADeviceIsWrittenInPlaceAndItsFailureReported(string device, bool written)
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(written, new RunReport().TryWrite(device, out var error));
        if (!written) Assert.Contains("Cannot write the report " + device, error);
        // Catches a clean-up after failure that deletes its target, which here would be the device
        // itself.
        Assert.True(File.Exists(device));
    }

    /// <summary>A run ended by a signal stops at the next frame, writes its report and exits with 128 + the signal's number.</summary>
    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    public void ARunStoppedByASignalStillWritesItsReport(string signal, int exitCode)
    {
        // The test relies on the env option --default-signal and on the kill command, so it
        // returns early elsewhere. The expected codes are 128 + 2 for INT and 128 + 15 for TERM.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(Path.GetTempPath(), "signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var report = Path.Combine(dir, "r.json");
            // A test run started in the background inherits an ignored SIGINT, which the runtime keeps
            // ignoring; the game is started with the signal's default handling, as a terminal gives it.
            var info = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
            // env replaces itself with dotnet and keeps its process id, so the id signalled below
            // is the game's own. The huge frame count makes sure the run cannot end by itself
            // before the signal arrives.
            foreach (var a in new[] { "--default-signal=" + signal, "dotnet", typeof(Program).Assembly.Location, "--headless", "--frames", "100000000", "--map", "Village", "--report", report })
                info.ArgumentList.Add(a);
            // Points the game's settings and data folders into the temporary one, so the run
            // neither reads nor changes those of the user.
            info.Environment["XDG_CONFIG_HOME"] = dir;
            info.Environment["XDG_DATA_HOME"] = dir;
            using var game = Process.Start(info)!;
            try
            {
                // The first log line comes once the game runs.
                Assert.NotNull(game.StandardOutput.ReadLine());
                using (var kill = Process.Start("kill", new[] { "-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) kill.WaitForExit();
                Assert.True(game.WaitForExit(20_000), "the game did not stop");
                game.StandardOutput.ReadToEnd();

                Assert.Equal(exitCode, game.ExitCode);
                // Parsing the whole file also proves that the report was finished before the
                // process ended, not cut off midway.
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                Assert.Equal("Village", doc.RootElement.GetProperty("map").GetString());
            }
            finally
            {
                // A game that ignored the signal would otherwise run its hundred million frames.
                if (!game.HasExited) game.Kill();
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
