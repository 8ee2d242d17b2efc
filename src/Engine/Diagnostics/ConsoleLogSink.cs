namespace Engine;

/// <summary>Writes entries to standard output, one line each.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>The one console sink; <see cref="Log.ConsoleEnabled"/> adds and removes it.</summary>
    public static readonly ConsoleLogSink Instance = new();
    private ConsoleLogSink() { }
    /// <summary>Writes the entry as one line.</summary>
    public void Write(in LogEntry entry) => Console.Out.WriteLine(entry.ToString());
}
