using Engine;

namespace Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-test-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "nested", "settings.json");

    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    [Fact]
    public void ValuesSurviveAReloadAndTheFileIsPrivate()
    {
        var s = new SettingsStore(FilePath);
        s.SetInt("clickTip", 1);
        s.SetFloat("MasterVolume", -12.5f);
        s.SetString("jwt", "token-ü");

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
        using var log = new LogCapture();
        Log.WriteToConsole = false;
        var s = new SettingsStore(FilePath);
        Log.WriteToConsole = true;

        Assert.False(s.HasKey("jwt"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bak"));
        Assert.Single(log.Errors);
        s.SetInt("moveTip", 1);
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("moveTip"));
    }

    [Fact]
    public void WrongKindOfValueAnswersTheFallback()
    {
        var s = new SettingsStore(FilePath);
        s.SetString("n", "abc");
        Assert.Equal(3, s.GetInt("n", 3));
        s.DeleteKey("n");
        Assert.False(new SettingsStore(FilePath).HasKey("n"));
    }
}
