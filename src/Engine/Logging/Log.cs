namespace Engine;

/// <summary>
/// The game's three-level log. Every line goes to the console and to every extra sink
/// (the log file, a test's capture).
/// </summary>
public static class Log
{
    private static readonly List<Action<LogEntry>> Sinks = new();
    private static readonly object Gate = new();

    /// <summary>False in tests that want a quiet console.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text);
        Action<LogEntry>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        if (WriteToConsole)
        {
            var line = Format(entry);
            if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
        }
        foreach (var sink in sinks) sink(entry);
    }

    public static string Format(LogEntry entry) => entry.Level switch
    {
        LogLevel.Warning => "[warning] " + entry.Text,
        LogLevel.Error => "[error] " + entry.Text,
        _ => "[info] " + entry.Text,
    };

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Unsubscriber(() => { lock (Gate) Sinks.Remove(sink); });
    }

    /// <summary>Appends every line to a file; failures to write are reported once and then ignored.</summary>
    public static IDisposable AddFileSink(string path)
    {
        StreamWriter? writer = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            writer = new StreamWriter(path, append: true) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Warning("Cannot open log file " + path + ": " + e.Message);
            return new Unsubscriber(() => { });
        }
        var w = writer;
        var sub = AddSink(e => { lock (w) w.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff ") + Format(e)); });
        return new Unsubscriber(() => { sub.Dispose(); lock (w) w.Dispose(); });
    }

    private sealed class Unsubscriber(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;
        public void Dispose() { _dispose?.Invoke(); _dispose = null; }
    }
}
