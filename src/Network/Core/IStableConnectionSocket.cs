namespace Tavrel.Network;

/// <summary>A transport that can run a <see cref="StableConnection"/>: the TCP and WebSocket transports.</summary>
public interface IStableConnectionSocket
{
    /// <summary>The transport's socket id.</summary>
    int id { get; }

    /// <summary>The attached stable connection, or none.</summary>
    StableConnection? stableConnection { get; set; }

    /// <summary>Starts one reconnect attempt now.</summary>
    void Reconnect();

    /// <summary>Ends the transport with this error: it is disposed and onError is raised.</summary>
    void HandleNetworkException(NetworkException e);
}
