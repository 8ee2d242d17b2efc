namespace Tavrel.Network;

/// <summary>The WebSocket client's error event: an error object, when it has one, and a message.</summary>
public sealed class WebSocketErrorArgs
{
    /// <summary>An error event.</summary>
    public WebSocketErrorArgs(Exception? exception, string? message)
    {
        this.exception = exception;
        this.message = message ?? string.Empty;
    }

    /// <summary>The error object, or none.</summary>
    public Exception? exception { get; }

    /// <summary>The error message.</summary>
    public string message { get; }
}
