namespace Tavrel.Network;

/// <summary>Where the network library's log lines go; called from any thread.</summary>
public interface INetworkLogger
{
    /// <summary>Writes one line.</summary>
    void Log(NetworkLogLevel level, string message);
}
