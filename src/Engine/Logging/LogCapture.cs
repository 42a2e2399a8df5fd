namespace Engine;

/// <summary>
/// Collects log lines while alive; tests assert on what was logged. Bound to a world, it keeps
/// only the lines written while that world is current on the writing thread, so games that run
/// side by side never read each other's lines.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _sub;
    private readonly List<LogEntry> _entries = new();
    private readonly World? _world;

    /// <summary>Every line written in this process while alive.</summary>
    public LogCapture() { _sub = Log.AddSink(Keep); }

    /// <summary>Only the lines written while <paramref name="world"/> is current.</summary>
    public LogCapture(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _sub = Log.AddSink(Keep);
    }

    // Sinks run on the writing thread, so the current world there is the writer's.
    private void Keep(LogEntry e)
    {
        if (_world != null && !ReferenceEquals(World.Current, _world)) return;
        lock (_entries) _entries.Add(e);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);
    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);
    public IEnumerable<string> Infos => Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text);
    public void Dispose() => _sub.Dispose();
}
