namespace Engine;

/// <summary>Receives log entries; must be thread-safe.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
