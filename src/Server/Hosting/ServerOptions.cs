namespace Server.Hosting;

/// <summary>The server's settings, the configuration section "Server". Every default suits one machine.</summary>
public sealed class ServerOptions
{
    public const string Section = "Server";

    /// <summary>Where the database and the generated signing key live. Empty: the user's local data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Which account store serves: "sqlite" (built in) or "postgres" (<see cref="Postgres"/>).</summary>
    public string AccountStore { get; set; } = "sqlite";

    /// <summary>Which channel service serves: "in-process" (built in) or "redis" (<see cref="Redis"/>), for several nodes.</summary>
    public string ChannelService { get; set; } = "in-process";

    /// <summary>The PostgreSQL connection string of the "postgres" account store. The default is a local database without a password.</summary>
    public string Postgres { get; set; } = "Host=127.0.0.1;Port=5432;Database=rts;Username=rts";

    /// <summary>The Redis configuration of the "redis" channel service (StackExchange.Redis form: host:port[,password=…]).</summary>
    public string Redis { get; set; } = "127.0.0.1:6379";

    /// <summary>Prefix of every Redis key and pub/sub channel: nodes with the same prefix serve one community.</summary>
    public string RedisPrefix { get; set; } = "rts";

    /// <summary>This node's name in logs, /health and Redis. Empty: the host name, the process id and a random suffix.</summary>
    public string NodeName { get; set; } = "";

    /// <summary>How often a node renews its heartbeat key and looks for dead nodes and ended grace periods.</summary>
    public double HeartbeatSeconds { get; set; } = 1;

    /// <summary>How long a node's heartbeat key lives: a node silent this long is dead, and its players dropped.</summary>
    public double NodeTimeoutSeconds { get; set; } = 5;

    /// <summary>PBKDF2-SHA256 rounds for new password hashes. Below 100,000 only for tests.</summary>
    public int PasswordIterations { get; set; } = 600_000;

    /// <summary>Password hashes computed at once; the rest wait, so logins cannot starve the relay.</summary>
    public int PasswordHashConcurrency { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>How long an issued token stays valid.</summary>
    public double TokenLifetimeHours { get; set; } = 24 * 7;

    /// <summary>The token signing key, base64 of at least 32 bytes. Empty: read or generate <see cref="SigningKeyFile"/>.</summary>
    public string SigningKey { get; set; } = "";

    /// <summary>The generated key's file; relative paths are under the data folder.</summary>
    public string SigningKeyFile { get; set; } = "signing.key";

    /// <summary>How long a dropped player keeps the seat before the others are told the player will not return.</summary>
    public double GracePeriodSeconds { get; set; } = 60;

    public int MaxBinaryMessageBytes { get; set; } = 64 * 1024;

    public int MaxTextMessageBytes { get; set; } = 4 * 1024;

    /// <summary>Sustained messages a second per connection.</summary>
    public double MessagesPerSecond { get; set; } = 100;

    /// <summary>Messages a connection may send at once above the sustained rate (a batch of position syncs).</summary>
    public int MessageBurst { get; set; } = 200;

    /// <summary>Login and registration attempts a minute per remote address.</summary>
    public int LoginAttemptsPerMinute { get; set; } = 20;

    /// <summary>The most players a channel takes, whatever its creator asks for.</summary>
    public int MaxPlayersPerChannel { get; set; } = 64;

    /// <summary>Saved calls kept per player; past it the oldest go.</summary>
    public int MaxSavedCallsPerPlayer { get; set; } = 1024;

    /// <summary>Bytes of saved calls kept per player; past it the oldest go.</summary>
    public int MaxSavedBytesPerPlayer { get; set; } = 1024 * 1024;

    /// <summary>WebSocket connections served at once; Kestrel refuses more.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Messages waiting to be sent to one connection; a connection that falls this far behind is dropped.</summary>
    public int SendQueueLength { get; set; } = 1024;

    /// <summary>Keep-alive ping interval of the WebSocket.</summary>
    public double KeepAliveSeconds { get; set; } = 30;

    /// <summary>Log a line a second per connection that forwards calls (what and how many).</summary>
    public bool LogRelay { get; set; } = true;

    /// <summary>Physics steps in one turn of a match.</summary>
    public int MatchTurnSteps { get; set; } = 5;

    /// <summary>Game seconds of one physics step: a turn lasts <see cref="MatchTurnSteps"/> of them.</summary>
    public double MatchStepSeconds { get; set; } = 0.02;

    /// <summary>Seconds from a match's start packet to its turn 0: the games' countdown.</summary>
    public double MatchStartDelaySeconds { get; set; } = 3;

    /// <summary>Orders one seat may give in one turn; past it they are refused.</summary>
    public int MaxOrdersPerTurn { get; set; } = 32;

    /// <summary>Bytes one order may take; a larger one is refused.</summary>
    public int MaxOrderBytes { get; set; } = 4096;

    /// <summary>Turns a match may last; it ends at the last one.</summary>
    public int MaxMatchTurns { get; set; } = 72_000;

    /// <summary>The games report their world hash every this many turns.</summary>
    public int MatchHashIntervalTurns { get; set; } = 10;

    public TimeSpan GracePeriod => TimeSpan.FromSeconds(GracePeriodSeconds);

    public TimeSpan TokenLifetime => TimeSpan.FromHours(TokenLifetimeHours);

    /// <summary>The first setting that cannot work, or null.</summary>
    public string? Problem()
    {
        if (PasswordIterations < 1) return "Server:PasswordIterations must be at least 1";
        if (PasswordHashConcurrency < 1) return "Server:PasswordHashConcurrency must be at least 1";
        if (TokenLifetimeHours <= 0) return "Server:TokenLifetimeHours must be above 0";
        if (GracePeriodSeconds < 0) return "Server:GracePeriodSeconds must not be negative";
        if (MaxBinaryMessageBytes < 16) return "Server:MaxBinaryMessageBytes must be at least 16";
        if (MaxTextMessageBytes < 64) return "Server:MaxTextMessageBytes must be at least 64";
        if (MessagesPerSecond <= 0 || MessageBurst < 1) return "Server:MessagesPerSecond and Server:MessageBurst must be above 0";
        if (LoginAttemptsPerMinute < 1) return "Server:LoginAttemptsPerMinute must be at least 1";
        if (MaxPlayersPerChannel < 1 || MaxPlayersPerChannel > short.MaxValue) return "Server:MaxPlayersPerChannel must be 1 to 32767";
        if (MaxSavedCallsPerPlayer < 0 || MaxSavedBytesPerPlayer < 0) return "Server:MaxSavedCallsPerPlayer and Server:MaxSavedBytesPerPlayer must not be negative";
        if (MaxConnections < 1) return "Server:MaxConnections must be at least 1";
        if (SendQueueLength < 8) return "Server:SendQueueLength must be at least 8";
        if (KeepAliveSeconds < 0) return "Server:KeepAliveSeconds must not be negative";
        if (MatchTurnSteps is < 1 or > 1000) return "Server:MatchTurnSteps must be 1 to 1000";
        if (MatchStepSeconds is < 0.001 or > 1) return "Server:MatchStepSeconds must be 0.001 to 1";
        if (MatchStartDelaySeconds is < 0 or > 60) return "Server:MatchStartDelaySeconds must be 0 to 60";
        if (MaxOrdersPerTurn is < 1 or > Protocol.Match.MatchLimits.MaxOrdersPerTurn / 2) return $"Server:MaxOrdersPerTurn must be 1 to {Protocol.Match.MatchLimits.MaxOrdersPerTurn / 2}";
        if (MaxOrderBytes < 16 || MaxOrderBytes > Protocol.Orders.OrderLimits.MaxOrderSize) return $"Server:MaxOrderBytes must be 16 to {Protocol.Orders.OrderLimits.MaxOrderSize}";
        if (MaxMatchTurns < 1) return "Server:MaxMatchTurns must be at least 1";
        if (MatchHashIntervalTurns is < 1 or > ushort.MaxValue) return "Server:MatchHashIntervalTurns must be 1 to 65535";
        if (NodeName.Length > 64 || NodeName.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_')))
            return "Server:NodeName must be at most 64 letters, digits, '-', '.' or '_'";
        if (RedisPrefix.Length is < 1 or > 64 || RedisPrefix.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_')))
            return "Server:RedisPrefix must be 1 to 64 letters, digits, '-', '.' or '_'";
        // A token one node signs must open every other: the nodes need one key.
        if (ChannelService == "redis" && string.IsNullOrEmpty(SigningKey) && !Path.IsPathRooted(SigningKeyFile))
            return "Server:ChannelService=redis serves several nodes: set Server:SigningKey (the same for every node) or Server:SigningKeyFile to one absolute path they share";
        if (HeartbeatSeconds <= 0 || NodeTimeoutSeconds < HeartbeatSeconds * 2)
            return "Server:HeartbeatSeconds must be above 0 and Server:NodeTimeoutSeconds at least twice it";
        return null;
    }
}
