namespace GameServer;

/// <summary>One armed fault; a connection takes it once and it is used up.</summary>
public sealed record Fault(FaultKind Kind, long Bytes = 0, int Status = 200, long ReportedReceived = 0)
{
    /// <summary>Abort after reading <paramref name="bytes"/> more bytes.</summary>
    public static Fault CloseAfterReceived(long bytes) => new(FaultKind.CloseAfterReceived, Bytes: bytes);

    /// <summary>Abort after writing <paramref name="bytes"/> more bytes.</summary>
    public static Fault CloseAfterSent(long bytes) => new(FaultKind.CloseAfterSent, Bytes: bytes);

    /// <summary>Refuse the next reconnect with <paramref name="status"/>.</summary>
    public static Fault RejectReconnect(int status) => new(FaultKind.RejectReconnect, Status: status);

    /// <summary>Answer the next reconnect with a made-up received count.</summary>
    public static Fault ReconnectReply(long reportedReceived, int status = 200) => new(FaultKind.ReconnectReply, Status: status, ReportedReceived: reportedReceived);

    /// <summary>Split the next handshake reply in two writes.</summary>
    public static Fault SplitHandshakeReply() => new(FaultKind.SplitHandshakeReply);
}
