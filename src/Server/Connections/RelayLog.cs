using System.Text;
using Server.Hosting;

namespace Server.Connections;

/// <summary>
/// Sums a connection's forwarded calls by function and writes one line per burst, at most one a
/// second: the game sends its positions in a burst every three seconds.
/// </summary>
internal sealed class RelayLog
{
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, int> _counts = new();
    private readonly ILogger _log;
    private readonly bool _enabled;
    private DateTimeOffset _start;
    private int _total;

    public RelayLog(ILogger log, bool enabled)
    {
        _log = log;
        _enabled = enabled;
    }

    public void Count(DateTimeOffset now, string? function, uint callUid, long connection, string user, int channel)
    {
        if (!_enabled) return;
        if (_total > 0 && now - _start >= Quiet) Flush(connection, user, channel);
        if (_total == 0) _start = now;
        string key = function == null ? $"#{callUid & 0xFF}" : LogText.Printable(function);
        _counts[key] = _counts.GetValueOrDefault(key) + 1;
        _total++;
    }

    public void Flush(long connection, string user, int channel)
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
