namespace Server.Tests.Support;

/// <summary>
/// Server nodes serving one community: one database and one Redis prefix of their own on the
/// shared PostgreSQL and Redis, short heartbeats so that a dead node is noticed within a second.
/// </summary>
public sealed class Community : IAsyncDisposable
{
    private readonly List<TestServer> _nodes = new();
    private readonly string _key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));

    private Community(string database, RedisInstance redis, string prefix)
    {
        Database = database;
        Redis = redis;
        Prefix = prefix;
    }

    public string Database { get; }

    public RedisInstance Redis { get; }

    public string Prefix { get; }

    public IReadOnlyList<TestServer> Nodes => _nodes;

    public static async Task<Community> CreateAsync(RedisInstance? redis = null)
    {
        var postgres = await SharedServices.PostgresAsync();
        return new Community(await postgres.NewDatabaseAsync(), redis ?? await SharedServices.RedisAsync(), "t" + Guid.NewGuid().ToString("N")[..10]);
    }

    /// <summary>The settings of a node of this community.</summary>
    public string[] Settings(string name, params string[] more) =>
    [
        "--Server:AccountStore=postgres",
        "--Server:Postgres=" + Database,
        "--Server:ChannelService=redis",
        "--Server:Redis=" + Redis.Configuration,
        "--Server:RedisPrefix=" + Prefix,
        "--Server:NodeName=" + name,
        "--Server:SigningKey=" + _key,
        "--Server:HeartbeatSeconds=0.2",
        "--Server:NodeTimeoutSeconds=1",
        .. more,
    ];

    public async Task<TestServer> StartNodeAsync(string name, params string[] more)
    {
        var node = await TestServer.StartAsync(Settings(name, more));
        lock (_nodes) _nodes.Add(node);
        return node;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in _nodes)
        {
            try
            {
                await node.DisposeAsync();
            }
            catch (ObjectDisposedException)
            {
            }
            node.DeleteData();
        }
    }
}
