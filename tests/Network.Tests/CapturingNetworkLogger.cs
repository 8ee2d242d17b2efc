/*
 * Collects log lines with their levels in a concurrent queue, so other threads may log while a
 * test searches them; lines keep the order in which they were queued.
 */
using System.Collections.Concurrent;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>Keeps every network log line for the test to look at.</summary>
public sealed class CapturingNetworkLogger : INetworkLogger
{
    private readonly ConcurrentQueue<(NetworkLogLevel Level, string Message)> _lines = new();

    public void Log(NetworkLogLevel level, string message) => _lines.Enqueue((level, message));

    /// <summary>
    /// Returns a snapshot: lines logged later do not appear in a list already taken.
    /// </summary>
    public IReadOnlyList<(NetworkLogLevel Level, string Message)> Lines => _lines.ToArray();

    /// <summary>
    /// Evaluated lazily, so each enumeration looks at the queue afresh.
    /// </summary>
    public IEnumerable<string> Messages(NetworkLogLevel level) => _lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string part) => _lines.Any(l => l.Message.Contains(part, StringComparison.Ordinal));

    public bool Contains(NetworkLogLevel level, string part) => _lines.Any(l => l.Level == level && l.Message.Contains(part, StringComparison.Ordinal));

    public int Count(string part) => _lines.Count(l => l.Message.Contains(part, StringComparison.Ordinal));

    public string Dump() => string.Join("\n", _lines.Select(l => $"[{l.Level}] {l.Message}"));
}
