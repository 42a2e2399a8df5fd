/*
 * Exercises SettingsStore against real files in a temporary folder. Most tests change values
 * through one store and open a second on the same path, which can know them only from disk. The
 * tests for broken files write the content first, since the store reads it in its constructor, and
 * then look at the .bak copy, the captured log lines and the next save. Console output is switched
 * off only around the calls expected to log.
 */
using Engine;

namespace Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Neither folder exists at first, so in tests that do not create them the store has to do so
    /// when it saves.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "nested", "settings.json");

    /// <summary>
    /// The check is needed because a test can end without having created the folder, as the folder
    /// test does on Windows.
    /// </summary>
    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    [Fact]
    public void ValuesSurviveAReloadAndTheFileIsPrivate()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("clickTip", 1);
        s.SetFloat("MasterVolume", -12.5f);
        s.SetString("jwt", "token-ü");

        // No save was asked for, so each setter must have written the file by itself.
        var again = new SettingsStore(FilePath);
        Assert.Equal(1, again.GetInt("clickTip"));
        Assert.Equal(-12.5f, again.GetFloat("MasterVolume"));
        Assert.Equal("token-ü", again.GetString("jwt"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.False(File.Exists(FilePath + ".tmp"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void CorruptFileIsKeptAsideLoggedAndReplacedByDefaults(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        // A world of the test's own keeps other tests' lines out of the capture.
        using var log = new LogCapture(new World());
        Log.WriteToConsole = false;
        var s = new SettingsStore(FilePath);
        Log.WriteToConsole = true;

        Assert.False(s.HasKey("jwt"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bak"));
        Assert.Single(log.Errors);
        s.SetInt("moveTip", 1);
        // Setting a file aside does not stop saving: the change goes into a new file at the old
        // path.
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("moveTip"));
    }

    [Fact]
    public void WrongKindOfValueAnswersTheFallback()
    {
        var s = new SettingsStore(FilePath);
        s.SetString("n", "abc");
        // Text that is not a number gives the caller's fallback, not an exception.
        Assert.Equal(3, s.GetInt("n", 3));
        s.DeleteKey("n");
        Assert.False(new SettingsStore(FilePath).HasKey("n"));
    }

    public enum Outcome { Loaded, KeptAside }

    /// <summary>Each file either loads as it is, or is kept aside as .bak (with a logged reason) and replaced by defaults.</summary>
    [Theory]
    [InlineData("{}", Outcome.Loaded)]
    [InlineData("{\"MasterVolume\": 0.5, \"jwt\": \"t\"}", Outcome.Loaded)]
    [InlineData("\uFEFF{\"jwt\": \"t\"}", Outcome.Loaded)]
    [InlineData("{\"big\": 12345678901234}", Outcome.Loaded)]
    [InlineData("{\"jwt\": \"a\", \"jwt\": \"b\"}", Outcome.KeptAside)]
    [InlineData("{\"MasterVolume\": {\"x\": 1}}", Outcome.KeptAside)]
    [InlineData("{\"MasterVolume\": [1]}", Outcome.KeptAside)]
    [InlineData("{\"clickTip\": true}", Outcome.KeptAside)]
    [InlineData("{\"clickTip\": null}", Outcome.KeptAside)]
    [InlineData("{\"MasterVolume\": 1e400}", Outcome.KeptAside)]
    [InlineData("{\"jwt\": \"t\"} {}", Outcome.KeptAside)]
    [InlineData("{/* note */ \"jwt\": \"t\"}", Outcome.KeptAside)]
    [InlineData("   ", Outcome.KeptAside)]
    [InlineData("\"just text\"", Outcome.KeptAside)]
    [InlineData("[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]", Outcome.KeptAside)]
    public void EveryFileLoadsOrIsKeptAsideWithDefaults(string content, Outcome expected)
    {
        // What loads is a single flat object of strings and numbers. One bad entry, such as a
        // repeated key, a nested value, true, null or a number too large like 1e400, sends the
        // whole file aside. The number 12345678901234 does not fit an int, yet the file still
        // loads.
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        AssertOutcome(expected, content);
    }

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x6A, 0x22, 0x3A, 0x22, 0xFF, 0xFE, 0x22, 0x7D }, Outcome.KeptAside)] // {"j":"<bad UTF-8>"}
    [InlineData(new byte[] { 0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D }, Outcome.KeptAside)] // a key of bad UTF-8
    [InlineData(new byte[] { 0x00, 0x00, 0x00 }, Outcome.KeptAside)]
    public void BinaryFilesAreKeptAside(byte[] content, Outcome expected)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllBytes(FilePath, content);
        // Null is enough here, as the text is only looked at for files that load.
        AssertOutcome(expected, null);
    }

    [Fact]
    public void AFileLargerThanTheLimitIsKeptAsideUnread()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The text around the letters adds 11 bytes, so the file is MaxFileBytes + 11 long. It is
        // valid JSON otherwise, which leaves its size as the only reason to refuse it.
        File.WriteAllText(FilePath, "{\"jwt\": \"" + new string('a', SettingsStore.MaxFileBytes) + "\"}");
        AssertOutcome(Outcome.KeptAside, null);
    }

    /// <summary>
    /// Opens a store on the file already written at FilePath and checks the result. For a file that
    /// loads and mentions jwt the expected value is "t", so new rows must use that value.
    /// </summary>
    private void AssertOutcome(Outcome expected, string? content)
    {
        // Read before the store is opened, because opening it may move the file away.
        var before = File.ReadAllBytes(FilePath);
        // A world of the test's own keeps other tests' lines out of the capture.
        using var log = new LogCapture(new World());
        Log.WriteToConsole = false;
        var s = new SettingsStore(FilePath);
        Log.WriteToConsole = true;
        if (expected == Outcome.Loaded)
        {
            Assert.Empty(log.Errors);
            Assert.False(File.Exists(FilePath + ".bak"));
            if (content != null && content.Contains("jwt")) Assert.Equal("t", s.GetString("jwt"));
        }
        else
        {
            Assert.Equal(before, File.ReadAllBytes(FilePath + ".bak"));
            // Defaults are not written at once; the path stays empty until the next change is
            // saved.
            Assert.False(File.Exists(FilePath));
            var line = Assert.Single(log.Errors);
            Assert.Contains("kept it as " + FilePath + ".bak", line);
            Assert.False(s.HasKey("jwt"));
        }
        // Whatever was read, the next change saves and reads back.
        s.SetInt("moveTip", 1);
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("moveTip"));
    }

    [Fact]
    public void WhenTheBrokenFileCannotBeMovedTheLogSaysSoAndTheFileIsNotOverwritten()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The repeated key is what makes this file broken.
        File.WriteAllText(FilePath, "{\"jwt\": 1, \"jwt\": 2}");
        // A folder with content where the .bak goes makes the move fail, for root too.
        Directory.CreateDirectory(Path.Combine(FilePath + ".bak", "inside"));
        // A world of the test's own keeps other tests' lines out of the capture.
        using var log = new LogCapture(new World());
        Log.WriteToConsole = false;
        var s = new SettingsStore(FilePath);
        Log.WriteToConsole = true;

        var line = Assert.Single(log.Errors);
        Assert.Contains("could not be kept as", line);
        Assert.DoesNotContain("kept it as", line);
        Assert.True(s.IsReadOnly);
        // In read-only state a change still lives in memory, as the next line shows, but does not
        // reach the disk.
        s.SetString("jwt", "new");
        Assert.Equal("new", s.GetString("jwt"));
        Assert.Equal("{\"jwt\": 1, \"jwt\": 2}", File.ReadAllText(FilePath));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void ANumberWithoutJsonFormIsRefusedAndTheFileStaysReadable(float value)
    {
        var s = new SettingsStore(FilePath);
        s.SetFloat("MasterVolume", 0.5f);
        // A world of the test's own keeps other tests' lines out of the capture.
        using var log = new LogCapture(new World());
        Log.WriteToConsole = false;
        // JSON has no way to write NaN or infinity, so the value is dropped with a warning and the
        // stored 0.5 stays.
        s.SetFloat("MasterVolume", value);
        // The largest finite float is still allowed, so it adds no second warning and must read
        // back exactly.
        s.SetFloat("Other", float.MaxValue);
        Log.WriteToConsole = true;

        Assert.Single(log.Warnings);
        Assert.Empty(log.Errors);
        var again = new SettingsStore(FilePath);
        Assert.Equal(0.5f, again.GetFloat("MasterVolume"));
        Assert.Equal(float.MaxValue, again.GetFloat("Other"));
    }

    [Fact]
    public void BrokenTextIsStoredWithReplacementCharactersAndReadsBack()
    {
        var s = new SettingsStore(FilePath);
        // Half of a surrogate pair cannot be encoded as UTF-8. It comes back as U+FFFD, in keys as
        // well as in values.
        s.SetString("jwt", "a\uD800b");
        s.SetString("k\uDC00", "v");
        var again = new SettingsStore(FilePath);
        Assert.Equal("a\uFFFDb", again.GetString("jwt"));
        Assert.Equal("v", again.GetString("k\uFFFD"));
    }

    [Fact]
    public void TheSettingsFolderIsForTheUserAlone()
    {
        // Unix file modes are not supported on Windows, where reading one throws.
        if (OperatingSystem.IsWindows()) return;
        new SettingsStore(FilePath).SetInt("a", 1);
        // The folder checked is "nested", which the store itself created during the save.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(FilePath)!));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.tmp"));
    }
}
