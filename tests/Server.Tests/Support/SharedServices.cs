namespace Server.Tests.Support;

/// <summary>
/// One PostgreSQL and one Redis for every scale-out test of the run, started on first use (a few
/// seconds) and stopped when the test process ends. Tests keep apart by a database and a Redis
/// prefix of their own.
/// </summary>
public static class SharedServices
{
    private static readonly Lazy<Task<(PostgresInstance, RedisInstance)>> Started = new(StartAsync);

    /// <summary>Why the scale-out tests cannot run here, or null.</summary>
    public static string? Missing { get; } = FindMissing();

    public static async Task<PostgresInstance> PostgresAsync() => (await Started.Value).Item1;

    public static async Task<RedisInstance> RedisAsync() => (await Started.Value).Item2;

    private static string? FindMissing()
    {
        var missing = new List<string>();
        if (PostgresInstance.FindBinaries() == null) missing.Add("PostgreSQL (initdb, postgres)");
        if (RedisInstance.FindProgram() == null) missing.Add("redis-server");
        return missing.Count == 0 ? null : $"scale-out tests skipped: {string.Join(" and ", missing)} not installed (.ci/run installs them)";
    }

    private static async Task<(PostgresInstance, RedisInstance)> StartAsync()
    {
        var postgres = PostgresInstance.StartAsync();
        var redis = RedisInstance.StartAsync();
        await Task.WhenAll(postgres, redis);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            postgres.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
            redis.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        };
        return (postgres.Result, redis.Result);
    }
}
