/*
 * Assembles the web host and prepares its storage, in two steps the caller runs in order before
 * starting the app: Build, then InitialiseAsync. Build reads and checks the settings first, so a
 * bad one throws before anything listens. It then registers the services, mostly as factories that
 * run when first resolved, and maps the endpoints. InitialiseAsync resolves the stores and the
 * token service, which brings their failures forward to the start. Callbacks on the app's lifetime
 * log the start and close the live connections on the way down.
 */
using Microsoft.Extensions.Logging.Console;
using Server.Accounts;
using Server.Channels;
using Server.Connections;

namespace Server.Hosting;

/// <summary>Builds the server: settings, storage, channels, the WebSocket and health endpoints, the start and stop lines.</summary>
public static class ServerApp
{
    /// <summary>
    /// A loopback address: unless "urls" is configured, only this machine can reach the server.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:1338";

    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The content root is the program's own folder, so its settings files are found whatever
        // directory it is started from.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        // Get returns null when the section is missing, and the defaults of ServerOptions then
        // apply.
        var options = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        // Problem returns null for usable settings and otherwise the text to fail with. It runs
        // before the data folder is resolved, so a refused configuration creates no folder.
        if (options.Problem() is { } problem) throw new InvalidOperationException(problem);
        var node = new NodeIdentity(options.NodeName);
        // Several nodes write to one place: each line names its node. (The name is letters, digits, '-', '.', '_' only.)
        bool named = options.ChannelService != "in-process" || options.NodeName.Length > 0;
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            // The single quotes make the name literal text in the date format; without them a "d"
            // or "m" in it would print as the day or the minute.
            o.TimestampFormat = named ? $"HH:mm:ss '[{node.Name}]' " : "HH:mm:ss ";
            o.ColorBehavior = LoggerColorBehavior.Disabled;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start (the address in use, say) is reported in one line by the program itself.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));

        // Creates the folder if it is missing, so the database and key factories below can rely on
        // it.
        string data = DataFolder.Resolve(options.DataFolder);
        // Counts upgraded connections, which here means WebSockets; plain requests such as /health
        // do not use up the limit.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxConcurrentUpgradedConnections = options.MaxConnections);

        // Both names are checked here because the switches below send every unknown value to their
        // default arm: a misspelt "postgre" would otherwise quietly open the SQLite store.
        if (options.AccountStore is not ("sqlite" or "postgres"))
            throw new InvalidOperationException($"Unknown Server:AccountStore '{options.AccountStore}' (known: sqlite, postgres)");
        if (options.ChannelService is not ("in-process" or "redis"))
            throw new InvalidOperationException($"Unknown Server:ChannelService '{options.ChannelService}' (known: in-process, redis)");
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(node);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<Matches.MatchClock>(sp => new Matches.TimerMatchClock(sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton<IAccountStore>(sp => options.AccountStore switch
        {
            "postgres" => new PostgresAccountStore(options.Postgres, sp.GetRequiredService<ILogger<PostgresAccountStore>>()),
            _ => new SqliteAccountStore(Path.Combine(data, "accounts.db"), sp.GetRequiredService<ILogger<SqliteAccountStore>>()),
        });
        // Only the in-process service is handed the match clock and time provider; the Redis one
        // gets the node identity instead.
        builder.Services.AddSingleton<IChannelService>(sp => options.ChannelService switch
        {
            "redis" => new Channels.Redis.RedisChannelService(options, node, sp.GetRequiredService<ILogger<Channels.Redis.RedisChannelService>>()),
            _ => new InProcessChannelService(options, sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<ILogger<InProcessChannelService>>(), sp.GetRequiredService<Matches.MatchClock>()),
        });
        builder.Services.AddSingleton(sp => new PasswordHasher(options.PasswordIterations, options.PasswordHashConcurrency));
        builder.Services.AddSingleton(sp =>
        {
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Server.Accounts.SigningKey");
            // An absolute SigningKeyFile replaces the data folder in Path.Combine; a relative one
            // lies inside it.
            string keyFile = Path.Combine(data, options.SigningKeyFile);
            return new TokenService(SigningKeyStore.Load(options.SigningKey, keyFile, log), options.TokenLifetime, sp.GetRequiredService<TimeProvider>());
        });
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddSingleton(sp => new LoginThrottle(options.LoginAttemptsPerMinute, sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton<ConnectionRegistry>();
        builder.Services.AddSingleton<SessionServices>();
        // Runs after the registrations above, so a service the caller registers again wins when
        // resolved. The factories captured the options read earlier, so replacing ServerOptions
        // here does not change what they use.
        configure?.Invoke(builder);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Server");
        if (options.PasswordIterations < 100_000)
            log.LogWarning("Server:PasswordIterations is {Iterations}: fit for tests only, use at least 100000", options.PasswordIterations);

        // The timeout is twice the interval: 15 s between pings allows 30 s for an answer. With 0
        // there is no timeout.
        app.UseWebSockets(new WebSocketOptions
        {
            KeepAliveInterval = TimeSpan.FromSeconds(options.KeepAliveSeconds),
            KeepAliveTimeout = options.KeepAliveSeconds > 0 ? TimeSpan.FromSeconds(options.KeepAliveSeconds * 2) : Timeout.InfiniteTimeSpan,
        });
        app.MapGet("/health", HealthReport.Handle);
        app.Map("/", WebSocketEndpoint.Handle);

        var lifetime = app.Lifetime;
        // The addresses are read once the server has started, when app.Urls holds the ones really
        // bound, such as the port chosen for port 0.
        lifetime.ApplicationStarted.Register(() => log.LogInformation("Game server node {Node} listening on {Urls}; data in {Data}; accounts {Accounts}, channels {Channels}",
            node.Name, string.Join(", ", app.Urls), data, options.AccountStore, options.ChannelService));
        lifetime.ApplicationStopping.Register(() =>
        {
            log.LogInformation("Stopping: closing {Count} connection(s)", app.Services.GetRequiredService<ConnectionRegistry>().Count);
            // Blocks on purpose, since a lifetime callback cannot be awaited and the connections
            // should end before the host goes on stopping. The worst case is about 5 s, 3 to close
            // and 2 more after aborting, which stays under the 10 s ShutdownTimeout.
            app.Services.GetRequiredService<ConnectionRegistry>().CloseAllAsync(TimeSpan.FromSeconds(3)).GetAwaiter().GetResult();
        });
        lifetime.ApplicationStopped.Register(() => log.LogInformation("Game server stopped cleanly"));
        return app;
    }

    /// <summary>Prepares the storage (schema created or migrated) before the server accepts anyone.</summary>
    public static async Task InitialiseAsync(WebApplication app, CancellationToken cancellationToken = default)
    {
        // The account store comes first, and a failure in any step leaves this method at once, so
        // the later steps are not tried.
        await app.Services.GetRequiredService<IAccountStore>().InitialiseAsync(cancellationToken);
        await app.Services.GetRequiredService<IChannelService>().InitialiseAsync(cancellationToken);
        // Made now so a bad key or key file stops the start, not the first login.
        app.Services.GetRequiredService<TokenService>();
    }
}
