namespace Tavrel.Network;

/// <summary>An error of the UDP transport; its inner error is the cause (a socket error carries the code).</summary>
public class UdpException : NetworkException
{
    /// <summary>An error without a cause of its own.</summary>
    public UdpException(bool isPurposely) : base(isPurposely)
    {
    }

    /// <summary>An error caused by <paramref name="innerException"/>.</summary>
    public UdpException(Exception? innerException, bool isPurposely) : base(isPurposely)
    {
        this.innerException = innerException;
    }

    /// <summary>The cause.</summary>
    public Exception? innerException { get; protected set; }

    /// <summary>The cause's message when there is one.</summary>
    public override string Message => innerException?.Message ?? base.Message;

    /// <summary>The cause's text, or the empty text.</summary>
    public override string ToString() => innerException?.ToString() ?? string.Empty;
}
