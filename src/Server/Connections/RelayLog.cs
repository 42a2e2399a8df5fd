using System.Text;
using Server.Hosting;

namespace Server.Connections;

/// <summary>
/// Sums a connection's forwarded calls by function and writes one line per burst, at most one a
/// second: the game sends its positions in a burst every three seconds. A burst is written a
/// second after it began, so its line comes when it arrived, not with the next burst.
/// </summary>
internal sealed class RelayLog : IDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, int> _counts = new();
    private readonly ILogger _log;
    private readonly bool _enabled;
    private readonly ITimer? _timer;
    private DateTimeOffset _start;
    private int _total;
    private long _connection;
    private string _user = "";
    private int _channel;

    public RelayLog(ILogger log, bool enabled, TimeProvider? time = null)
    {
        _log = log;
        _enabled = enabled;
        if (enabled && time != null) _timer = time.CreateTimer(_ => Flush(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public void Count(DateTimeOffset now, string? function, uint callUid, long connection, string user, int channel)
    {
        if (!_enabled) return;
        lock (_counts)
        {
            if (_total > 0 && now - _start >= Quiet) Flush(connection, user, channel);
            if (_total == 0)
            {
                _start = now;
                _timer?.Change(Quiet, Timeout.InfiniteTimeSpan);
            }
            (_connection, _user, _channel) = (connection, user, channel);
            string key = function == null ? $"#{callUid & 0xFF}" : LogText.Printable(function);
            _counts[key] = _counts.GetValueOrDefault(key) + 1;
            _total++;
        }
    }

    /// <summary>Writes the burst under the names of its last call.</summary>
    public void Flush()
    {
        lock (_counts) Flush(_connection, _user, _channel);
    }

    public void Flush(long connection, string user, int channel)
    {
        lock (_counts)
        {
            if (_total == 0) return;
            var what = new StringBuilder();
            foreach (var (name, n) in _counts)
            {
                if (what.Length > 0) what.Append(", ");
                what.Append(name).Append(" x").Append(n);
            }
            _log.LogInformation("Connection {Connection} ({User}) forwarded {Count} call(s) in channel {Channel}: {What}", connection, user, _total, channel, what.ToString());
            _counts.Clear();
            _total = 0;
        }
    }

    public void Dispose() => _timer?.Dispose();
}
