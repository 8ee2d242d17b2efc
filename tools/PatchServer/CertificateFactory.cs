using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace PatchServer;

/// <summary>Makes the local certificate authority and the server certificates it signs (ECDSA P-256, SHA-256).</summary>
public static class CertificateFactory
{
    /// <summary>Names a loopback server certificate is issued for.</summary>
    public static readonly IReadOnlyList<string> LoopbackDnsNames = ["localhost"];

    /// <summary>Addresses a loopback server certificate is issued for.</summary>
    public static readonly IReadOnlyList<IPAddress> LoopbackAddresses = [IPAddress.Loopback, IPAddress.IPv6Loopback];

    /// <summary>How long a new authority is valid.</summary>
    public static readonly TimeSpan AuthorityLifetime = TimeSpan.FromDays(3650);

    /// <summary>How long a new server certificate is valid (the longest lifetime clients accept for a leaf).</summary>
    public static readonly TimeSpan ServerLifetime = TimeSpan.FromDays(397);

    private const string ServerAuthenticationOid = "1.3.6.1.5.5.7.3.1";

    /// <summary>Makes a certificate authority valid from a day ago for <see cref="AuthorityLifetime"/>.</summary>
    public static X509Certificate2 CreateAuthority(string commonName)
    {
        var now = DateTimeOffset.UtcNow;
        return CreateAuthority(commonName, now.AddDays(-1), now.Add(AuthorityLifetime));
    }

    /// <summary>Makes a self-signed certificate authority that may sign server certificates only (path length 0).</summary>
    public static X509Certificate2 CreateAuthority(string commonName, DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(commonName);
        if (notAfter <= notBefore) throw new ArgumentOutOfRangeException(nameof(notAfter), notAfter, "The validity must end after it begins.");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(new X500DistinguishedName("CN=" + Escape(commonName)), key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign | X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        using var certificate = request.CreateSelfSigned(notBefore, notAfter);
        return Reload(certificate);
    }

    /// <summary>Makes a loopback server certificate signed by <paramref name="authority"/>, valid from a day ago for <see cref="ServerLifetime"/> (cut at the authority's end).</summary>
    public static X509Certificate2 CreateServerCertificate(X509Certificate2 authority)
    {
        ArgumentNullException.ThrowIfNull(authority);
        var now = DateTimeOffset.UtcNow;
        var notAfter = now.Add(ServerLifetime);
        var authorityEnd = new DateTimeOffset(authority.NotAfter.ToUniversalTime(), TimeSpan.Zero);
        if (notAfter > authorityEnd) notAfter = authorityEnd;
        var notBefore = now.AddDays(-1);
        var authorityStart = new DateTimeOffset(authority.NotBefore.ToUniversalTime(), TimeSpan.Zero);
        if (notBefore < authorityStart) notBefore = authorityStart;
        return CreateServerCertificate(authority, LoopbackDnsNames, LoopbackAddresses, notBefore, notAfter);
    }

    /// <summary>Makes a server certificate for the given names and addresses, signed by <paramref name="authority"/>.</summary>
    public static X509Certificate2 CreateServerCertificate(
        X509Certificate2 authority, IEnumerable<string> dnsNames, IEnumerable<IPAddress> addresses,
        DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        ArgumentNullException.ThrowIfNull(authority);
        ArgumentNullException.ThrowIfNull(dnsNames);
        ArgumentNullException.ThrowIfNull(addresses);
        if (!authority.HasPrivateKey) throw new ArgumentException("The authority certificate carries no private key, so it cannot sign.", nameof(authority));
        var names = dnsNames.ToArray();
        var ips = addresses.ToArray();
        if (names.Length + ips.Length == 0) throw new ArgumentException("A server certificate needs at least one name or address.", nameof(dnsNames));

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string commonName = names.Length > 0 ? names[0] : ips[0].ToString();
        var request = new CertificateRequest(new X500DistinguishedName("CN=" + Escape(commonName)), key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid(ServerAuthenticationOid)], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, includeKeyIdentifier: true, includeIssuerAndSerial: false));
        var san = new SubjectAlternativeNameBuilder();
        foreach (string name in names) san.AddDnsName(name);
        foreach (var ip in ips) san.AddIpAddress(ip);
        request.CertificateExtensions.Add(san.Build(critical: false));

        byte[] serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F; // a positive serial number
        using var signed = request.Create(authority, notBefore, notAfter, serial);
        using var withKey = signed.CopyWithPrivateKey(key);
        return Reload(withKey);
    }

    /// <summary>Round-trips a certificate with its key through PKCS#12 so the key is a persisted, exportable one.</summary>
    internal static X509Certificate2 Reload(X509Certificate2 certificate)
        => X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null, X509KeyStorageFlags.Exportable);

    private static string Escape(string value)
        => value.IndexOfAny([',', '+', '"', '\\', '<', '>', ';', '=']) >= 0 ? "\"" + value.Replace("\"", "\\\"") + "\"" : value;
}
