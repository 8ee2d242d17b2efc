using System.Globalization;

namespace Engine;

/// <summary>The engine's one logger: info, warning, error and exception entries fanned out to sinks.</summary>
/// <remarks>Thread-safe: network threads log too. Formatting always uses the invariant culture.</remarks>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [ConsoleLogSink.Instance];

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args), null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args), null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args), null);

    /// <summary>Logs a caught exception with its stack trace.</summary>
    public static void Exception(Exception exception, string? message = null)
        => Write(LogLevel.Exception, message ?? $"{exception.GetType().FullName}: {exception.Message}", exception);

    /// <summary>The one fully parameterised entry point.</summary>
    public static void Write(LogLevel level, string message, Exception? exception)
    {
        var entry = new LogEntry(level, message ?? string.Empty, exception, DateTime.UtcNow);
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must not take the logger down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Whether entries also go to standard output (on by default).</summary>
    public static bool ConsoleEnabled
    {
        get => Volatile.Read(ref _sinks).Contains(ConsoleLogSink.Instance);
        set
        {
            if (value == ConsoleEnabled) return;
            if (value) AddSink(ConsoleLogSink.Instance); else RemoveSink(ConsoleLogSink.Instance);
        }
    }

    private static string Format(string format, object?[] args)
    {
        if (args is null || args.Length == 0) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(", ", args); }
    }
}

/// <summary>Severity of a log entry.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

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

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };
}

/// <summary>Receives log entries; must be thread-safe.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Writes entries to standard output, one line each.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();
    private ConsoleLogSink() { }
    public void Write(in LogEntry entry) => Console.Out.WriteLine(entry.ToString());
}

/// <summary>Keeps entries in memory; tests read them.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string fragment) => Messages(level).Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }
}

/// <summary>Appends entries to a file, one line each; the app's log in the user's data folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(in LogEntry entry)
    {
        lock (_writer) _writer.WriteLine(entry.ToString());
    }

    public void Dispose()
    {
        lock (_writer) _writer.Dispose();
    }
}
