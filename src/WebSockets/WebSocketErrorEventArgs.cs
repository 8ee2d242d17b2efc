namespace Platform.WebSockets;

/// <summary>The connection failed (or could not be made): the error and its message. The close event follows.</summary>
public sealed class WebSocketErrorEventArgs : EventArgs
{
    internal WebSocketErrorEventArgs(Exception? exception, string message)
    {
        Exception = exception;
        Message = message;
    }

    /// <summary>The error, when there is one.</summary>
    public Exception? Exception { get; }

    /// <summary>What went wrong, in words.</summary>
    public string Message { get; }
}
