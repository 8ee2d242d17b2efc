namespace Tavrel.Network;

/// <summary>Writes log lines to standard error; the logger used until a host wires its own.</summary>
public sealed class ConsoleNetworkLogger : INetworkLogger
{
    /// <summary>The one instance.</summary>
    public static readonly ConsoleNetworkLogger Instance = new();

    /// <summary>Writes one line with its level.</summary>
    public void Log(NetworkLogLevel level, string message) => Console.Error.WriteLine($"[{level}] {message}");
}
