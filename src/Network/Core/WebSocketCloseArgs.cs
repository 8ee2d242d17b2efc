using System.Net.WebSockets;

namespace Tavrel.Network;

/// <summary>The WebSocket client's close event: the status code and the reason.</summary>
public sealed class WebSocketCloseArgs
{
    /// <summary>A close event.</summary>
    public WebSocketCloseArgs(WebSocketCloseStatus code, string? reason)
    {
        this.code = code;
        this.reason = reason ?? string.Empty;
    }

    /// <summary>The close status code.</summary>
    public WebSocketCloseStatus code { get; }

    /// <summary>The close reason.</summary>
    public string reason { get; }
}
