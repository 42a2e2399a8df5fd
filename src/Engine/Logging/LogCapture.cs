/*
 * Registers a sink with Log on construction and stores each entry handed to it; Dispose removes
 * the sink, and what was collected stays readable.
 */
namespace Engine;

/// <summary>Collects log lines while alive; tests assert on what was logged.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _sub;
    private readonly List<LogEntry> _entries = new();
    public LogCapture() { _sub = Log.AddSink(e => { lock (_entries) _entries.Add(e); }); }
    /// <summary>
    /// Copies under the lock the sink adds under, so a caller can enumerate while other threads
    /// log.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);
    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);
    public IEnumerable<string> Infos => Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text);
    public void Dispose() => _sub.Dispose();
}
