using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace TestSupport;

/// <summary>The name cases every TLS client must get right, against a loopback server at 127.0.0.1.</summary>
public enum NameCase
{
    /// <summary>CN=127.0.0.1, but the only alternative name is DNS:other.example: refused.</summary>
    CommonNameOnlyMatches,

    /// <summary>CN=127.0.0.1 and no alternative names at all: refused.</summary>
    NoAlternativeNames,

    /// <summary>IP:127.0.0.1 among the alternative names: accepted (the control).</summary>
    AddressAlternativeName,
}

/// <summary>Makes test authorities and the server certificates they sign (ECDSA P-256), with exactly the names and usages a case needs.</summary>
/// <remarks>Linked into every test project that checks a TLS client, so each path is tried with the same certificates.</remarks>
public static class TestCertificates
{
    public const string ServerAuthenticationOid = "1.3.6.1.5.5.7.3.1";
    public const string ClientAuthenticationOid = "1.3.6.1.5.5.7.3.2";

    /// <summary>Every name case with whether a client must accept it.</summary>
    public static TheoryCases NameCases => new()
    {
        { NameCase.CommonNameOnlyMatches, false },
        { NameCase.NoAlternativeNames, false },
        { NameCase.AddressAlternativeName, true },
    };

    /// <summary>A self-signed authority (with its key) valid from a month ago for a year.</summary>
    public static X509Certificate2 CreateAuthority(string name = "Test Name Check CA")
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign | X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddDays(-30), now.AddDays(365));
        return Reload(made);
    }

    /// <summary>The authority's public part alone, as a client holds it.</summary>
    public static X509Certificate2 PublicPart(X509Certificate2 authority) => X509CertificateLoader.LoadCertificate(authority.RawData);

    /// <summary>The server certificate of <paramref name="nameCase"/>, signed by <paramref name="authority"/>.</summary>
    public static X509Certificate2 Issue(X509Certificate2 authority, NameCase nameCase) => nameCase switch
    {
        NameCase.CommonNameOnlyMatches => Issue(authority, "127.0.0.1", dnsNames: ["other.example"]),
        NameCase.NoAlternativeNames => Issue(authority, "127.0.0.1", withAlternativeNames: false),
        _ => Issue(authority, "127.0.0.1", addresses: [IPAddress.Loopback]),
    };

    /// <summary>A server certificate (with its key) signed by <paramref name="authority"/>; valid from a day ago for 30 days unless told otherwise.</summary>
    /// <param name="usage">The extended key usage; null leaves the extension out.</param>
    public static X509Certificate2 Issue(
        X509Certificate2 authority, string commonName, IEnumerable<string>? dnsNames = null, IEnumerable<IPAddress>? addresses = null,
        bool withAlternativeNames = true, DateTimeOffset? notBefore = null, DateTimeOffset? notAfter = null,
        string? usage = ServerAuthenticationOid)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + commonName, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        if (usage is not null) request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid(usage)], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, includeKeyIdentifier: true, includeIssuerAndSerial: false));
        if (withAlternativeNames)
        {
            var san = new SubjectAlternativeNameBuilder();
            foreach (string name in dnsNames ?? []) san.AddDnsName(name);
            foreach (var address in addresses ?? []) san.AddIpAddress(address);
            request.CertificateExtensions.Add(san.Build(critical: false));
        }
        var now = DateTimeOffset.UtcNow;
        // The defaults stay inside the authority's own validity, which an issuer cannot exceed.
        var start = notBefore ?? Max(now.AddDays(-1), new DateTimeOffset(authority.NotBefore.ToUniversalTime(), TimeSpan.Zero));
        var end = notAfter ?? Min(now.AddDays(30), new DateTimeOffset(authority.NotAfter.ToUniversalTime(), TimeSpan.Zero));
        byte[] serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using var signed = request.Create(authority, start, end, serial);
        using var withKey = signed.CopyWithPrivateKey(key);
        return Reload(withKey);
    }

    private static DateTimeOffset Max(DateTimeOffset a, DateTimeOffset b) => a > b ? a : b;

    private static DateTimeOffset Min(DateTimeOffset a, DateTimeOffset b) => a < b ? a : b;

    // A key made in memory must go through PKCS#12 before a TLS server can use it.
    private static X509Certificate2 Reload(X509Certificate2 certificate)
        => X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pkcs12), null, X509KeyStorageFlags.Exportable);
}

/// <summary>Rows of (name case, accepted) for a theory's member data, without tying this file to a test framework.</summary>
public sealed class TheoryCases : List<object[]>
{
    public void Add(NameCase nameCase, bool accepted) => Add([nameCase, accepted]);
}
