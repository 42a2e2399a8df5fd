namespace Engine;

/// <summary>One log line as it was written, kept for sinks and tests.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);
