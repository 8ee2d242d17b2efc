using System.Globalization;

namespace Engine;

/// <summary>The engine's one logger: info, warning, error and exception entries fanned out to sinks.</summary>
/// <remarks>Thread-safe: network threads log too. Formatting always uses the invariant culture.</remarks>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [ConsoleLogSink.Instance];

    /// <summary>Logs an informational message.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message, null);

    /// <summary>Logs an informational message formatted with the invariant culture.</summary>
    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args), null);

    /// <summary>Logs a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    /// <summary>Logs a warning formatted with the invariant culture.</summary>
    public static void Warning(string format, params object?[] args) => Write(LogLevel.Warning, Format(format, args), null);

    /// <summary>Logs an error.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs an error formatted with the invariant culture.</summary>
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

    /// <summary>Sends later entries to <paramref name="sink"/> too.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    /// <summary>Stops sending entries to <paramref name="sink"/>.</summary>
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
