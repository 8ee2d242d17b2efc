namespace Tavrel.Network;

/// <summary>A connection failure or a requested close, as the transports report it.</summary>
public class NetworkException : Exception
{
    /// <summary>An error that tells a requested close (<paramref name="isPurposely"/> true) from a failure.</summary>
    public NetworkException(bool isPurposely)
    {
        this.isPurposely = isPurposely;
    }

    /// <summary>True when the close was asked for by the caller, false when it comes from a failure.</summary>
    public bool isPurposely { get; protected set; }
}
