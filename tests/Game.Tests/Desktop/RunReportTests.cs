/*
 * Checks the summary of a game run: what RunReport.Collect counts in a world, how the report turns
 * into JSON, and how TryWrite behaves with good and bad paths. The counting test steps a
 * HeadlessHost, while the others fill in a RunReport by hand and read the JSON back with a general
 * parser, so the key names are checked as well.
 */
using System.Text.Json;
using Engine;
using Engine.Raylib;
using Game.Desktop;

namespace Game.Tests.Desktop;

public class RunReportTests
{
    /// <summary>
    /// The text is split at spaces, so no single argument may contain one. Village is the only map
    /// name the parser is given.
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
        var hidden = world.CreateObject("pooled");
        hidden.Tag = "Own";
        hidden.SetActive(false);
        world.CreateObject("e").Tag = "Enemy";
        var dead = world.CreateObject("dead");
        dead.Tag = "Enemy";
        world.Destroy(dead);
        // Parts of a unit are not units: only the tagged object counts.
        world.CreateObject("body", world.Find("a")!);
        // Thirty steps make one second of game time. Counted are a and b for the own side and e
        // for the enemy; the pooled, the destroyed and the untagged object drop out.
        host.Step(30);

        var report = RunReport.Collect(world, host.Frames, Options("--headless --frames 30 --difficulty hard"));

        Assert.Equal(2, report.ownAlive);
        Assert.Equal(1, report.enemyAlive);
        Assert.Equal(30, report.frames);
        // Rounded to three places, because thirty float steps of 1/30 need not add up to exactly
        // 1.
        Assert.Equal(1f, report.gameTime, 3);
        Assert.Equal("hard", report.difficulty);
        Assert.True(report.headless);
    }

    [Fact]
    public void WrittenFileIsJsonWithTheSummaryFields()
    {
        // The folder in this path does not exist yet, so TryWrite has to create it.
        var path = Path.Combine(Path.GetTempPath(), "report-" + Guid.NewGuid().ToString("N"), "r.json");
        try
        {
            var report = new RunReport { frames = 60, gameTime = 2f, ownAlive = 3, enemyAlive = 0, gold = 150, map = "Village", difficulty = "easy" };
            Assert.True(report.TryWrite(path, out var error), error);

            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            Assert.Equal(60, root.GetProperty("frames").GetInt32());
            Assert.Equal(2.0, root.GetProperty("gameTime").GetDouble(), 3);
            Assert.Equal(3, root.GetProperty("ownAlive").GetInt32());
            Assert.Equal(0, root.GetProperty("enemyAlive").GetInt32());
            Assert.Equal(150, root.GetProperty("gold").GetInt32());
            // The report above never sets an outcome, and it is written as the word none instead
            // of being left out or null.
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
        // The values all differ, so two fields swapped in the JSON would show. The 240 frames fit
        // a run of 300 less its 60 frames of warm-up.
        var window = new FrameSummary(Frames: 240, FrameMsMean: 30.5, FrameMsP50: 29.9, FrameMsP99: 41.25, FrameMsMax: 50,
            Fps: 32.79, UpdateMsMean: 2.5, DrawMsMean: 27.75, SceneMsMean: 12.5, DrawCallsMean: 41.5, VerticesMean: 250000);

        using var withWindow = JsonDocument.Parse(new RunReport { frames = 300, window = window }.ToJson());
        var w = withWindow.RootElement.GetProperty("window");
        Assert.Equal(240, w.GetProperty("frames").GetInt32());
        Assert.Equal(30.5, w.GetProperty("frameMsMean").GetDouble(), 3);
        Assert.Equal(41.25, w.GetProperty("frameMsP99").GetDouble(), 3);
        Assert.Equal(32.79, w.GetProperty("fps").GetDouble(), 2);
        Assert.Equal(2.5, w.GetProperty("updateMsMean").GetDouble(), 3);
        Assert.Equal(27.75, w.GetProperty("drawMsMean").GetDouble(), 3);
        Assert.Equal(41.5, w.GetProperty("drawCallsMean").GetDouble(), 1);
        // The summary keys stay as they were beside it.
        Assert.Equal(300, withWindow.RootElement.GetProperty("frames").GetInt32());

        using var headless = JsonDocument.Parse(new RunReport { frames = 300, headless = true }.ToJson());
        // The key must be missing altogether; a window key holding null would fail.
        Assert.False(headless.RootElement.TryGetProperty("window", out _));
    }

    /// <summary>
    /// The result is the smaller of 60 frames, two seconds at 30 per second, and a quarter of the
    /// run rounded down: 300 gives min(60, 75) = 60, 100 gives 25, and 3 gives 0.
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
        // GetTempFileName creates the file, so the path below runs through something that is not a
        // folder.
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
}
