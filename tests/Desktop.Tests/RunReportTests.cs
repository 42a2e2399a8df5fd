using System.Text.Json;
using Engine;
using Game.Desktop;

namespace Desktop.Tests;

public class RunReportTests
{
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
        host.Step(30);

        var report = RunReport.Collect(world, host.Frames, Options("--headless --frames 30 --difficulty hard"));

        Assert.Equal(2, report.ownAlive);
        Assert.Equal(1, report.enemyAlive);
        Assert.Equal(30, report.frames);
        Assert.Equal(1f, report.gameTime, 3);
        Assert.Equal("hard", report.difficulty);
        Assert.True(report.headless);
    }

    [Fact]
    public void WrittenFileIsJsonWithTheSummaryFields()
    {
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
            Assert.Equal("none", root.GetProperty("outcome").GetString());
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void UnwritablePathIsReportedNotThrown()
    {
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
