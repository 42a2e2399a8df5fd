namespace Server.Connections;

/// <summary>
/// Logs a connection's dropped and refused messages without letting a stream of them flood the log: the
/// first few of every ten seconds in full, the rest counted into one line.
/// </summary>
internal sealed class DropLog
{
    private const int ShownPerWindow = 5;
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private readonly ILogger _log;
    private readonly long _connection;
    private DateTimeOffset _start;
    private int _shown;
    private int _hidden;

    public DropLog(ILogger log, long connection)
    {
        _log = log;
        _connection = connection;
    }

    /// <summary>True when this drop should be logged in full (the caller writes the line).</summary>
    public bool Show(DateTimeOffset now)
    {
        if (now - _start >= Window)
        {
            Flush();
            _start = now;
            _shown = 0;
        }
        if (_shown < ShownPerWindow)
        {
            _shown++;
            return true;
        }
        _hidden++;
        return false;
    }

    public void Flush()
    {
        if (_hidden == 0) return;
        _log.LogWarning("Connection {Connection}: {Count} more dropped or refused message(s) without a line each", _connection, _hidden);
        _hidden = 0;
    }
}
