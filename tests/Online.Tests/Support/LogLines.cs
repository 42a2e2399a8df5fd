/*
 * Gathers what the server logs into one queue shared by the loggers it hands out, which server
 * threads can fill while the test thread searches it.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Online.Tests.Support;

/// <summary>The server's log lines, kept for the test to search and echoed to its output.</summary>
public sealed class LogLines : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly string _source;
    private readonly Action<string>? _echo;

    public LogLines(string source, Action<string>? echo)
    {
        _source = source;
        _echo = echo;
    }

    public IReadOnlyCollection<string> Lines => _lines;

    /// <summary>
    /// Matches case-sensitively against the whole history, so a line logged before the call counts
    /// too.
    /// </summary>
    public bool Any(string fragment) => _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// The category is dropped: lines hold only level and message, as in "Information: text".
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private void Add(string line)
    {
        // Queued before the echo, so the line stays searchable even if the echo throws.
        _lines.Enqueue(line);
        try
        {
            _echo?.Invoke($"{DateTime.UtcNow:HH:mm:ss.fff} {_source} {line}");
        }
        catch (InvalidOperationException)
        {
            // The test has ended; its output no longer takes lines.
        }
    }

    private sealed class Logger(LogLines owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checks the level itself, since a caller may log without asking IsEnabled first.
            if (IsEnabled(logLevel)) owner.Add($"{logLevel}: {formatter(state, exception)}");
        }
    }
}
