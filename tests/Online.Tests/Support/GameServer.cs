using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Server.Hosting;

namespace Online.Tests.Support;

/// <summary>
/// The real game server on a free loopback port, with a data folder of its own and the settings
/// of a test: cheap password hashes, a short grace period for dropped players. Disposing stops it
/// and deletes the folder.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _dataFolder;

    private GameServer(WebApplication app, string dataFolder, LogLines log)
    {
        _app = app;
        _dataFolder = dataFolder;
        Log = log;
        var http = app.Urls.First();
        Url = new Uri("ws" + http["http".Length..] + "/");
    }

    /// <summary>The WebSocket address the games connect to.</summary>
    public Uri Url { get; }

    /// <summary>Every line the server has logged.</summary>
    public LogLines Log { get; }

    /// <summary>
    /// Starts the server. Its match clock runs <paramref name="matchStepSeconds"/> a physics step,
    /// faster than real time, so that a whole battle fits a test; the games keep up by catching up.
    /// </summary>
    public static async Task<GameServer> StartAsync(double gracePeriodSeconds, Action<string>? echo = null, double matchStepSeconds = 0.005, double matchStartDelaySeconds = 0.5)
    {
        string Invariant(double d) => d.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var dataFolder = Path.Combine(Path.GetTempPath(), "rts-online-test-" + Guid.NewGuid().ToString("N"));
        var args = new[]
        {
            "--urls=http://127.0.0.1:0",
            "--Server:DataFolder=" + dataFolder,
            "--Server:PasswordIterations=1000",
            "--Server:GracePeriodSeconds=" + gracePeriodSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--Server:KeepAliveSeconds=0",
            "--Server:MatchStepSeconds=" + Invariant(matchStepSeconds),
            "--Server:MatchStartDelaySeconds=" + Invariant(matchStartDelaySeconds),
        };
        var log = new LogLines("server", echo);
        var app = ServerApp.Build(args, builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(log);
        });
        await ServerApp.InitialiseAsync(app);
        await app.StartAsync();
        return new GameServer(app, dataFolder, log);
    }

    public async ValueTask DisposeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await _app.StopAsync(timeout.Token);
        await _app.DisposeAsync();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
