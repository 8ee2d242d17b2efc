using System.Net.Security;

namespace Platform.WebSockets;

/// <summary>How a <see cref="WebSocketClient"/> checks certificates and limits what it takes.</summary>
public sealed class WebSocketClientOptions
{
    private int _maxMessageBytes = 16 * 1024 * 1024;
    private TimeSpan _closeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>The server-certificate chain check for wss://; none means the platform's (trusted chain, dates).</summary>
    /// <remarks>The client asks it only once the certificate names the address's host in its subject alternative names
    /// (never its common name), is within its dates and allows server authentication; the errors it is given leave out
    /// the platform's name verdict.</remarks>
    public RemoteCertificateValidationCallback? CertificateValidation { get; set; }

    /// <summary>The longest message taken, in bytes (default 16 MiB); a longer one ends the connection with code 1009.</summary>
    public int MaxMessageBytes
    {
        get => _maxMessageBytes;
        set => _maxMessageBytes = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(MaxMessageBytes), value, "MaxMessageBytes must be at least 1.");
    }

    /// <summary>How long a close waits for the server's answer before the connection is dropped (default 5 s).</summary>
    public TimeSpan CloseTimeout
    {
        get => _closeTimeout;
        set => _closeTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(CloseTimeout), value, "CloseTimeout must be above zero.");
    }
}
