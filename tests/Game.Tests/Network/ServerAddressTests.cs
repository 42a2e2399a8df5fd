using Engine;
using Game;

namespace Game.Tests.Network;

public class ServerAddressTests
{
    [Theory]
    [InlineData("ws://127.0.0.1:1338", true, true)]
    [InlineData("wss://games.example/rts", true, false)]
    [InlineData("ws://localhost:9000", true, true)]
    [InlineData("ws://[::1]:9000", true, true)]
    [InlineData("ws://10.0.0.5:1338", true, false)]
    [InlineData("http://127.0.0.1:1338", false, false)]
    [InlineData("127.0.0.1:1338", false, false)]
    [InlineData("", false, false)]
    [InlineData("ws:///path", false, false)]
    public void OnlyWebSocketAddressesWithAHostAreRead(string text, bool ok, bool local)
    {
        Assert.Equal(ok, ServerAddress.TryParse(text, out var uri, out var why));
        if (!ok)
        {
            Assert.NotEmpty(why);
            return;
        }
        Assert.Equal(local, ServerAddress.IsLocal(uri!));
    }

    [Fact]
    public void TheCommandLineWinsOverTheStoredSettingWhichWinsOverTheDefault()
    {
        var settings = SettingsStore.InMemory();
        _ = new World();
        Assert.Equal(ServerAddress.Default, ServerAddress.Resolve(settings));
        settings.SetString(ServerAddress.SettingKey, "wss://stored.example");
        Assert.Equal("wss://stored.example", ServerAddress.Resolve(settings));
        ServerAddress.commandLine = "ws://127.0.0.1:9";
        Assert.Equal("ws://127.0.0.1:9", ServerAddress.Resolve(settings));
    }

    [Fact]
    public void LogLinesNeverShowAPasswordInTheAddress()
    {
        Assert.True(ServerAddress.TryParse("wss://ann:secret@games.example/rts", out var uri, out _));
        Assert.DoesNotContain("secret", ServerAddress.ForLog(uri!));
        Assert.Contains("games.example", ServerAddress.ForLog(uri!));
    }
}
