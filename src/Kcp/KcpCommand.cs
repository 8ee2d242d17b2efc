namespace Kcp;

/// <summary>The command byte of a segment header.</summary>
public enum KcpCommand : byte
{
    /// <summary>Carries data (one fragment of a message).</summary>
    Push = 81,

    /// <summary>Acknowledges one pushed segment.</summary>
    Ack = 82,

    /// <summary>Asks the peer to report its receive window.</summary>
    WindowAsk = 83,

    /// <summary>Reports the sender's receive window.</summary>
    WindowTell = 84,
}
