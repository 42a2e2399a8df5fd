using System.Collections.Concurrent;
using Protocol.Buffers;
using Protocol.Packets;
using Server.Hosting;
using StackExchange.Redis;

namespace Server.Channels.Redis;

/// <summary>
/// Channels shared by every node on one Redis: membership, numbers and saved calls in Redis keys,
/// changed only by <see cref="RedisScripts"/>; what players must hear arrives on this node's own
/// pub/sub stream and is handed to its connections here. A node renews a heartbeat key; when one
/// expires, the others mark its players dropped. Without Redis the node refuses joins, says so,
/// and takes them again once Redis is back (putting back any seats Redis lost).
/// </summary>
public sealed partial class RedisChannelService : IChannelService, IAsyncDisposable
{
    private readonly ServerOptions _options;
    private readonly ILogger<RedisChannelService> _log;
    private readonly string _prefix;
    private readonly string _self;
    private static readonly ConcurrentDictionary<string, byte[]> Scripts = new();
    private readonly ConcurrentDictionary<long, IChannelMember> _members = new();
    private readonly ConcurrentDictionary<long, LocalSeat> _seats = new();
    // Leaves and drops that could not reach Redis, sent once it is back.
    private readonly ConcurrentQueue<(string Script, RedisValue[] Args)> _pending = new();
    private readonly CancellationTokenSource _stop = new();
    private ConnectionMultiplexer? _redis;
    private Task _loop = Task.CompletedTask;
    private volatile bool _available;
    private volatile bool _crashed;
    private ChannelMessageQueue? _stream;
    private volatile string _problem = "not connected yet";
    private int _dropped;

    public RedisChannelService(ServerOptions options, NodeIdentity node, ILogger<RedisChannelService> log)
    {
        _options = options;
        _log = log;
        _prefix = options.RedisPrefix;
        Node = node.Name;
        // The name in Redis is this process's own: a node restarted under the same name must not
        // be taken for the old one, whose seats and connection numbers were other ones.
        _self = node.Name + "~" + Guid.NewGuid().ToString("N")[..6];
    }

    public string Node { get; }

    public string Kind => "redis";

    public string? Problem => _available ? null : _problem;

    /// <summary>Connects (or keeps trying in the background) and starts the heartbeat.</summary>
    public async Task InitialiseAsync(CancellationToken cancellationToken)
    {
        var config = ConfigurationOptions.Parse(_options.Redis);
        config.AbortOnConnectFail = false;
        // Fail at once while disconnected: a relay must not wait for Redis, and a join is refused.
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.ConnectTimeout = 2000;
        config.SyncTimeout = config.AsyncTimeout = 2000;
        config.ReconnectRetryPolicy = new LinearRetry(500);
        config.ClientName = "rts-" + Node;
        _log.LogInformation("Node {Node}: channels on Redis {Redis} (prefix '{Prefix}')", Node, config.ToString(includePassword: false), _prefix);
        _redis = await ConnectionMultiplexer.ConnectAsync(config);
        _redis.ConnectionFailed += (_, e) =>
        {
            if (e.ConnectionType == ConnectionType.Interactive || e.ConnectionType == ConnectionType.Subscription) Lost(e.FailureType + " " + e.Exception?.Message);
        };
        await TickAsync(heartbeat: true);
        if (!_available) _log.LogWarning("Node {Node}: Redis is not reachable ({Why}); not accepting joins until it is", Node, _problem);
        _loop = Task.Run(LoopAsync);
    }

    public ChannelStats Stats()
    {
        var channels = new HashSet<int>();
        foreach (var seat in _seats.Values) channels.Add(seat.Channel);
        return new ChannelStats(channels.Count, _seats.Count, Volatile.Read(ref _dropped));
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try
        {
            await _loop;
        }
        catch (OperationCanceledException)
        {
        }
        if (_redis == null) return;
        if (_available && !_crashed)
        {
            try
            {
                await RunAsync(RedisScripts.Depart, _self);
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
            }
        }
        await _redis.DisposeAsync();
    }

    /// <summary>For tests: the node dies as a killed process would, telling Redis nothing more.</summary>
    internal void Crash()
    {
        _crashed = true;
        _available = false;
        _stop.Cancel();
    }

    private IDatabase Db => _redis!.GetDatabase();

    private async Task<RedisResult> RunAsync(string script, params RedisValue[] args)
    {
        if (_crashed || _redis == null) throw new RedisException("this node stopped");
        var all = new RedisValue[args.Length + 1];
        all[0] = _prefix;
        args.CopyTo(all, 1);
        // By its SHA-1 (Redis's name for a script), so the text goes over the wire only when Redis
        // does not know it yet: on the first run, and after a restart.
        byte[] sha = Scripts.GetOrAdd(script, text => System.Security.Cryptography.SHA1.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
        try
        {
            return await Db.ScriptEvaluateAsync(sha, null, all);
        }
        catch (RedisServerException e) when (e.Message.StartsWith("NOSCRIPT", StringComparison.Ordinal))
        {
            return await Db.ScriptEvaluateAsync(script, null, all);
        }
    }

    private void Failed(Exception e)
    {
        if (e is RedisServerException) _log.LogError("Node {Node}: a channel script failed in Redis: {Error}", Node, Shown(e.Message));
        else Lost(e.Message);
    }

    private void Lost(string why)
    {
        if (_crashed) return;
        _problem = "unreachable: " + Shown(why);
        if (!_available) return;
        _available = false;
        _log.LogWarning("Node {Node}: Redis lost ({Why}); not accepting joins until it is back", Node, _problem);
    }

    private async Task LoopAsync()
    {
        // Often enough that a grace period ends close to its time; the heartbeat and the look for
        // dead nodes once a heartbeat interval.
        var tick = TimeSpan.FromSeconds(Math.Clamp(_options.GracePeriodSeconds / 10, 0.05, _options.HeartbeatSeconds));
        var heartbeat = TimeSpan.FromSeconds(_options.HeartbeatSeconds);
        var last = DateTime.UtcNow;
        using var timer = new PeriodicTimer(tick);
        while (await timer.WaitForNextTickAsync(_stop.Token))
        {
            bool beat = DateTime.UtcNow - last >= heartbeat || !_available;
            if (beat) last = DateTime.UtcNow;
            await TickAsync(beat);
        }
    }

    private async Task TickAsync(bool heartbeat)
    {
        if (_crashed) return;
        try
        {
            if (heartbeat)
            {
                var beat = (RedisResult[])(await RunAsync(RedisScripts.Heartbeat, _self, (long)(_options.NodeTimeoutSeconds * 1000)))!;
                Volatile.Write(ref _dropped, (int)beat[1]);
                if (!_available || (long)beat[0] == 0) await RecoverAsync(wasAvailable: _available);
                var dead = (RedisResult[])(await RunAsync(RedisScripts.Reap, _self, GraceMs))!;
                foreach (var node in dead)
                {
                    string name = (string?)node ?? "";
                    int cut = name.LastIndexOf('~');
                    _log.LogWarning("Node {Node}: node {Dead} stopped its heartbeat; its players are dropped", Node, LogText.Printable(cut > 0 ? name[..cut] : name));
                }
            }
            var ended = (long)await RunAsync(RedisScripts.Expire);
            if (ended > 0) _log.LogInformation("Node {Node}: {Count} dropped player(s) did not return in time", Node, ended);
        }
        catch (RedisServerException e)
        {
            // Redis answered, with an error of ours: a fault to fix, not an outage.
            _log.LogError("Node {Node}: channel upkeep failed in Redis: {Error}", Node, Shown(e.Message));
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            Lost(e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            _log.LogError(e, "Node {Node}: channel upkeep failed", Node);
        }
    }

    /// <summary>An error text fit for one log line.</summary>
    private static string Shown(string text)
    {
        var printable = new string(text.Select(c => c is >= ' ' and <= '~' ? c : ' ').Take(200).ToArray());
        return printable.Trim();
    }

    private long GraceMs => (long)(_options.GracePeriodSeconds * 1000);

    private static byte[] Encode<T>(in T packet) where T : IPacket
    {
        using var buffer = PacketBuffer.Rent();
        buffer.WritePacket(packet);
        return buffer.Span.ToArray();
    }
}
