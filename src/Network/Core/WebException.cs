using System.Globalization;

namespace Tavrel.Network;

/// <summary>An error of the WebSocket transport, carrying the client's close and error events.</summary>
public class WebException : NetworkException
{
    /// <summary>An error with no event attached yet.</summary>
    public WebException(bool isPurposely) : base(isPurposely)
    {
    }

    /// <summary>The client's close event, when there was one.</summary>
    public WebSocketCloseArgs? closeArgs;

    /// <summary>The client's error event, when there was one.</summary>
    public WebSocketErrorArgs? errorArgs;

    /// <summary>The close event's code and reason, else the error event's error or message, else the empty text.</summary>
    public override string ToString()
    {
        if (closeArgs is not null) return string.Format(CultureInfo.InvariantCulture, "CloseCode: {0}, Reason: {1}.", closeArgs.code, closeArgs.reason);
        if (errorArgs is not null)
        {
            return errorArgs.exception is not null
                ? string.Format(CultureInfo.InvariantCulture, "Error: {0}.", errorArgs.exception)
                : "ErrorMessage: " + errorArgs.message + ".";
        }
        return string.Empty;
    }
}
