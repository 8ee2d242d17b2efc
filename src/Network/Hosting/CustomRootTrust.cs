using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Platform.CertificateTrust;

namespace Tavrel.Network;

/// <summary>A TLS server-certificate check that also trusts the given certificate authorities, and accepts nothing else.</summary>
/// <remarks>
/// The check is <see cref="ServerCertificateValidator"/>'s: a subject alternative name for the host (never the common
/// name), the validity dates, the server-authentication usage, and a chain to the platform's store or, with custom root
/// trust, to one of the given authorities. The host is the handshake's own target host; the TCP and WebSocket
/// transports also bind the host they connect to in front of this check.
/// </remarks>
public static class CustomRootTrust
{
    /// <summary>A check that trusts <paramref name="authorities"/> besides the platform's store.</summary>
    public static RemoteCertificateValidationCallback CreateCallback(IEnumerable<X509Certificate2> authorities)
    {
        ArgumentNullException.ThrowIfNull(authorities);
        X509Certificate2[] roots = [.. authorities.Select(a => X509CertificateLoader.LoadCertificate(a.RawData))];
        return ServerCertificateValidator.ForHandshakeHost(() => roots);
    }
}
