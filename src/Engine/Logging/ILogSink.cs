namespace Engine.Logging;

/// <summary>Receives every log entry. Sinks are called on the thread that logs.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
