namespace Kcp;

/// <summary>Outcome of <see cref="KcpEngine.Input"/> and <see cref="KcpEngine.Send"/>; every failure leaves the engine unchanged.</summary>
public enum KcpResult
{
    /// <summary>Accepted.</summary>
    Ok = 0,

    /// <summary>The datagram, or the bytes after its last whole segment, are shorter than a segment header.</summary>
    TooShort = -1,

    /// <summary>A segment carries another conversation id.</summary>
    WrongConversation = -2,

    /// <summary>A segment's command byte is not one of the four commands.</summary>
    UnknownCommand = -3,

    /// <summary>A segment's length field reaches past the end of the datagram.</summary>
    LengthBeyondDatagram = -4,

    /// <summary>A pushed segment's fragment index could never be reassembled within the receive window.</summary>
    BadFragment = -5,

    /// <summary>Send was given no bytes.</summary>
    EmptyMessage = -6,

    /// <summary>The message needs more fragments than a message may have.</summary>
    MessageTooLarge = -7,
}
