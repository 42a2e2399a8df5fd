using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Hosting;

namespace Server.Tests.Support;

/// <summary>
/// The real server on a free loopback port, with a data folder of its own and settings short
/// enough for a test (cheap hashes, a short grace period). Disposing stops it; the folder stays
/// for a restart through <see cref="StartInAsync"/> until <see cref="DeleteData"/>.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _disposed;

    private TestServer(WebApplication app, string dataFolder, LogCapture log)
    {
        _app = app;
        DataFolder = dataFolder;
        Log = log;
        var http = app.Urls.First();
        HttpUrl = new Uri(http);
        Url = new Uri("ws" + http["http".Length..] + "/");
    }

    public Uri Url { get; }

    public Uri HttpUrl { get; }

    public string DataFolder { get; }

    public LogCapture Log { get; }

    public IServiceProvider Services => _app.Services;

    public static Task<TestServer> StartAsync(params string[] settings) =>
        StartInAsync(Path.Combine(Path.GetTempPath(), "rts-server-test-" + Guid.NewGuid().ToString("N")), settings);

    /// <summary>Starts with <paramref name="services"/> replacing some of the server's own (a hand-turned clock, say).</summary>
    public static Task<TestServer> StartWithAsync(Action<IServiceCollection> services, params string[] settings) =>
        StartInAsync(Path.Combine(Path.GetTempPath(), "rts-server-test-" + Guid.NewGuid().ToString("N")), services, settings);

    /// <summary>Starts on <paramref name="dataFolder"/>, which may hold an earlier run's database.</summary>
    public static Task<TestServer> StartInAsync(string dataFolder, params string[] settings) => StartInAsync(dataFolder, null, settings);

    private static async Task<TestServer> StartInAsync(string dataFolder, Action<IServiceCollection>? services, string[] settings)
    {
        var args = new List<string>
        {
            "--urls=http://127.0.0.1:0",
            "--Server:DataFolder=" + dataFolder,
            "--Server:PasswordIterations=1000",
            "--Server:GracePeriodSeconds=0.5",
            "--Server:LoginAttemptsPerMinute=1000",
            "--Server:KeepAliveSeconds=0",
        };
        args.AddRange(settings);
        var log = new LogCapture();
        var app = ServerApp.Build(args.ToArray(), builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(log);
            builder.Logging.SetMinimumLevel(LogLevel.Debug);
            services?.Invoke(builder.Services);
        });
        await ServerApp.InitialiseAsync(app);
        await app.StartAsync();
        return new TestServer(app, dataFolder, log);
    }

    public T Get<T>() where T : notnull => _app.Services.GetRequiredService<T>();

    /// <summary>The node's channel service dies as a killed process would: no heartbeat, no word to Redis.</summary>
    public void CrashChannels() => ((Server.Channels.Redis.RedisChannelService)Get<Server.Channels.IChannelService>()).Crash();

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await _app.StopAsync(timeout.Token);
        await _app.DisposeAsync();
    }

    public void DeleteData()
    {
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
