namespace Platform.WebSockets;

/// <summary>Where a <see cref="WebSocketClient"/> is in its life.</summary>
public enum WebSocketReadyState
{
    /// <summary>Made; <see cref="WebSocketClient.ConnectAsync"/> not called yet.</summary>
    New = 0,

    /// <summary>The opening handshake is under way.</summary>
    Connecting = 1,

    /// <summary>Connected: messages go both ways.</summary>
    Open = 2,

    /// <summary>A close was asked for and is under way.</summary>
    Closing = 3,

    /// <summary>Closed, failed or disposed; it does not open again.</summary>
    Closed = 4,
}
