namespace Engine;

/// <summary>Writes entries to standard output, one line each.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();
    private ConsoleLogSink() { }
    public void Write(in LogEntry entry) => Console.Out.WriteLine(entry.ToString());
}
