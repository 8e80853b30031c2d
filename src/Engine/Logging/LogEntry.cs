namespace Engine.Logging;

/// <summary>One line of the log: its level, its exact text and when it was written.</summary>
public sealed record LogEntry(LogLevel Level, string Message, DateTimeOffset Time);
