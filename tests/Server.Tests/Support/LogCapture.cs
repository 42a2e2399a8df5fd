/*
 * Collects the log lines of all categories in one queue, in the order they are written, for tests
 * to search while the server is still running.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Server.Tests.Support;

/// <summary>Keeps every log line the server writes, so a test can look for what must never be there.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyCollection<string> Lines => _lines;

    public string All => string.Join("\n", _lines);

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The level comes first, as in "Error Some.Category: message", and tests rely on that
        /// prefix. An exception follows with its stack trace, so a line may span several.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception == null ? "" : " " + exception)}");
    }
}
