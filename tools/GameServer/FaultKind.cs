namespace GameServer;

/// <summary>What a fault does to a connection.</summary>
public enum FaultKind
{
    /// <summary>Aborts the connection (reset) once it has read the given number of bytes more; the rest is never read.</summary>
    CloseAfterReceived,

    /// <summary>Aborts the connection (reset) once it has written the given number of bytes more; the rest stays for the replay.</summary>
    CloseAfterSent,

    /// <summary>Answers the next reconnect text with the given status.</summary>
    RejectReconnect,

    /// <summary>Answers the next reconnect text with the given received count and status, whatever is true.</summary>
    ReconnectReply,

    /// <summary>Writes the next handshake reply in two parts, with a pause between them.</summary>
    SplitHandshakeReply,
}
