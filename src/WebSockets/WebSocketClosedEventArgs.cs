using System.Net.WebSockets;

namespace Platform.WebSockets;

/// <summary>The connection is closed: the status code and the reason, from the peer's close or, after a failure, 1006 and an empty reason.</summary>
public sealed class WebSocketClosedEventArgs : EventArgs
{
    internal WebSocketClosedEventArgs(WebSocketCloseStatus code, string reason, bool wasClean)
    {
        Code = code;
        Reason = reason;
        WasClean = wasClean;
    }

    /// <summary>The close status code.</summary>
    public WebSocketCloseStatus Code { get; }

    /// <summary>The close reason (empty when none was given).</summary>
    public string Reason { get; }

    /// <summary>True when both sides exchanged their close messages.</summary>
    public bool WasClean { get; }
}
