using Engine;
using Tavrel.Network;

namespace App.Networking;

/// <summary>Writes the network library's lines into the engine's log: message dumps and progress as information, warnings and errors as such.</summary>
/// <remarks>The engine's log is thread-safe, so the transports' threads write straight into it.</remarks>
public sealed class EngineNetworkLogger : INetworkLogger
{
    /// <summary>The one instance.</summary>
    public static EngineNetworkLogger Instance { get; } = new();

    private EngineNetworkLogger()
    {
    }

    /// <summary>The engine's level for a network level.</summary>
    public static LogLevel ToEngineLevel(NetworkLogLevel level) => level switch
    {
        NetworkLogLevel.Warning => LogLevel.Warning,
        NetworkLogLevel.Error => LogLevel.Error,
        _ => LogLevel.Info,
    };

    /// <summary>Writes one line.</summary>
    public void Log(NetworkLogLevel level, string message) => Engine.Log.Write(ToEngineLevel(level), message, null);
}
