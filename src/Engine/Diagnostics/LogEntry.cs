using System.Globalization;

namespace Engine;

/// <summary>One log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime TimeUtc)
{
    /// <summary>The entry as one line with its level, as the console and log file show it.</summary>
    public override string ToString()
    {
        // One entry, one line: a line break inside a message would look like a new entry to whoever reads the log.
        string text = $"{TimeUtc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{LevelName(Level)}] {Message.ReplaceLineEndings(" | ")}";
        return Exception is null ? text : text + " | " + Exception.ToString().ReplaceLineEndings(" | ");
    }

    /// <summary>The level as the log line spells it ("info", "warning", "error", "exception").</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
