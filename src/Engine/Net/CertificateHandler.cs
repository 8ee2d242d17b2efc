using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>A request's own say on the server certificate, asked during the TLS handshake of a connection made for it.</summary>
/// <remarks>
/// The platform's standard check (<see cref="TrustedRoots"/>) always runs first; a handler can only refuse more, never
/// accept what that check refused. It is asked once per connection, on a network thread: a request that reuses a
/// pooled connection to the same server is covered by that connection's handshake.
/// </remarks>
public abstract class CertificateHandler : IDisposable
{
    /// <summary>The host name or address the request is for; set by the request before it is sent.</summary>
    public string? TargetHost { get; internal set; }

    /// <summary>Certificates the server sent besides its own, for chain building; set just before <see cref="ValidateCertificate"/>.</summary>
    public IReadOnlyList<X509Certificate2> PresentedIntermediates { get; internal set; } = [];

    /// <summary>True once disposed.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Whether the server certificate, as DER bytes, is acceptable.</summary>
    public abstract bool ValidateCertificate(byte[] certificateData);

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what a subclass holds.</summary>
    protected virtual void Dispose(bool disposing) { }
}
