using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tavrel.Network;

/// <summary>A TLS server-certificate check that also trusts the given certificate authorities, and accepts nothing else.</summary>
/// <remarks>
/// A certificate is accepted when the platform validates it with no error, or when the only errors are in the chain and
/// the chain builds to one of the given authorities with custom root trust. A name mismatch or a missing certificate is
/// always refused; validity dates and the server-authentication usage are checked.
/// </remarks>
public static class CustomRootTrust
{
    private const string ServerAuthenticationOid = "1.3.6.1.5.5.7.3.1";

    /// <summary>A check that trusts <paramref name="authorities"/> besides the platform's store.</summary>
    public static RemoteCertificateValidationCallback CreateCallback(IEnumerable<X509Certificate2> authorities)
    {
        ArgumentNullException.ThrowIfNull(authorities);
        var roots = new X509Certificate2Collection();
        foreach (var authority in authorities) roots.Add(X509CertificateLoader.LoadCertificate(authority.RawData));
        return (_, certificate, chain, errors) => Validate(roots, certificate, chain, errors);
    }

    private static bool Validate(X509Certificate2Collection roots, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if ((errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0) return false;
        if (certificate is null || roots.Count == 0) return false;
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.DisableCertificateDownloads = true;
        custom.ChainPolicy.ApplicationPolicy.Add(new Oid(ServerAuthenticationOid));
        if (chain is not null)
        {
            // Intermediates the server sent may be needed to reach the authority.
            foreach (var element in chain.ChainElements)
            {
                if (element.Certificate.RawData.AsSpan().SequenceEqual(leaf.RawData)) continue;
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }
        return custom.Build(leaf);
    }
}
