using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace GameServer;

/// <summary>A local certificate authority (ECDSA P-256, SHA-256) and the loopback server certificates it signs.</summary>
/// <remarks>Made the same way as the patch server's: a CA limited to signing leaves, and leaves for localhost, 127.0.0.1 and ::1 with the server-authentication usage.</remarks>
public sealed class LocalCertificateAuthority : IDisposable
{
    private const string ServerAuthenticationOid = "1.3.6.1.5.5.7.3.1";

    private LocalCertificateAuthority(X509Certificate2 certificate) => Certificate = certificate;

    /// <summary>The authority's certificate, with its private key: what clients are told to trust (its public part).</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>A new authority named <paramref name="commonName"/>, valid from a day ago for ten years.</summary>
    public static LocalCertificateAuthority Create(string commonName = "GameClient Local Game Server CA")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(commonName);
        var now = DateTimeOffset.UtcNow;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + commonName, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign | X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        using var certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(3650));
        return new LocalCertificateAuthority(Reload(certificate));
    }

    /// <summary>The authority kept in PKCS#12 bytes (as <see cref="ExportPfx"/> writes them).</summary>
    /// <exception cref="CryptographicException">The bytes are not PKCS#12, or hold no authority with its private key.</exception>
    public static LocalCertificateAuthority FromPkcs12(byte[] pfx)
    {
        ArgumentNullException.ThrowIfNull(pfx);
        var certificate = X509CertificateLoader.LoadPkcs12(pfx, null, X509KeyStorageFlags.Exportable);
        bool isAuthority = certificate.Extensions.OfType<X509BasicConstraintsExtension>().Any(c => c.CertificateAuthority);
        if (!certificate.HasPrivateKey || !isAuthority)
        {
            certificate.Dispose();
            throw new CryptographicException("The file holds no certificate authority with its private key.");
        }
        return new LocalCertificateAuthority(certificate);
    }

    /// <summary>The authority's certificate with its private key, as PKCS#12 without a password (keep it private).</summary>
    public byte[] ExportPfx() => Certificate.Export(X509ContentType.Pkcs12);

    /// <summary>A server certificate for localhost, 127.0.0.1 and ::1, valid from a day ago for 397 days.</summary>
    public X509Certificate2 IssueLoopbackServerCertificate()
    {
        var now = DateTimeOffset.UtcNow;
        return IssueServerCertificate(["localhost"], [IPAddress.Loopback, IPAddress.IPv6Loopback], now.AddDays(-1), now.AddDays(397));
    }

    /// <summary>A server certificate for the given names and addresses and validity.</summary>
    public X509Certificate2 IssueServerCertificate(IEnumerable<string> dnsNames, IEnumerable<IPAddress> addresses, DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        var names = dnsNames.ToArray();
        var ips = addresses.ToArray();
        if (names.Length + ips.Length == 0) throw new ArgumentException("A server certificate needs at least one name or address.", nameof(dnsNames));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string commonName = names.Length > 0 ? names[0] : ips[0].ToString();
        var request = new CertificateRequest("CN=" + commonName, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid(ServerAuthenticationOid)], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(Certificate, includeKeyIdentifier: true, includeIssuerAndSerial: false));
        var san = new SubjectAlternativeNameBuilder();
        foreach (string name in names) san.AddDnsName(name);
        foreach (var ip in ips) san.AddIpAddress(ip);
        request.CertificateExtensions.Add(san.Build(critical: false));
        byte[] serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using var signed = request.Create(Certificate, notBefore, notAfter, serial);
        using var withKey = signed.CopyWithPrivateKey(key);
        return Reload(withKey);
    }

    /// <summary>The authority's public certificate alone, as clients hold it.</summary>
    public X509Certificate2 PublicCertificate() => X509CertificateLoader.LoadCertificate(Certificate.RawData);

    /// <summary>The authority's certificate as PEM.</summary>
    public string ExportPem() => Certificate.ExportCertificatePem() + "\n";

    public void Dispose() => Certificate.Dispose();

    // A key made in memory must be round-tripped through PKCS#12 before TLS can use it on every platform.
    private static X509Certificate2 Reload(X509Certificate2 certificate)
        => X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null, X509KeyStorageFlags.Exportable);
}
