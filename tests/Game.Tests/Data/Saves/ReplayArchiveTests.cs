/*
 * Checks that ReplayArchive files each replay under a name made from time and map, drops the
 * oldest beyond its limit and lists the rest newest first. Each test has a random temp folder that
 * does not exist at first; Keep creates it and Dispose removes it if it is there.
 */
namespace Game.Tests.Data.Saves;

public sealed class ReplayArchiveTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "replaytest-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void TheNewestTwentyAreKeptAndListedNewestFirst()
    {
        var start = new DateTime(2026, 5, 1, 10, 0, 0);
        // Each replay's single byte is its index. Of 0 to 22 the newest twenty stay, so the list
        // runs from 22 down to 3.
        for (int i = 0; i < 23; i++)
            Assert.NotNull(ReplayArchive.Keep(new[] { (byte)i }, "Village", _folder, start.AddMinutes(i)));
        var kept = ReplayArchive.List(_folder);
        Assert.Equal(ReplayArchive.Kept, kept.Count);
        Assert.Equal(new byte[] { 22 }, File.ReadAllBytes(kept[0]));
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(kept[^1]));
    }

    [Fact]
    public void TwoGamesInOneSecondBothStay()
    {
        var at = new DateTime(2026, 5, 1, 10, 0, 0);
        var a = ReplayArchive.Keep(new byte[] { 1 }, "Village", _folder, at);
        var b = ReplayArchive.Keep(new byte[] { 2 }, "Village", _folder, at);
        Assert.NotEqual(a, b);
        Assert.Equal(2, ReplayArchive.List(_folder).Count);
    }

    [Theory]
    [InlineData("../../etc/passwd", "etcpasswd")]
    [InlineData("", "game")]
    [InlineData("Crossroads", "Crossroads")]
    public void TheMapNamePartOfTheFileIsPlain(string map, string expected)
    {
        var path = ReplayArchive.Keep(new byte[] { 1 }, map, _folder, new DateTime(2026, 5, 1));
        // A separator left in the map name would put the file in another directory.
        Assert.Equal(_folder, Path.GetDirectoryName(path));
        Assert.EndsWith("-" + expected + ".rpl", path);
    }

    [Fact]
    public void AMissingFolderListsNothing() => Assert.Empty(ReplayArchive.List(_folder));
}
