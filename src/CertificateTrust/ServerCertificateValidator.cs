using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Platform.CertificateTrust;

/// <summary>The server-certificate check of every TLS client: the host asked for, the dates, the usage and the chain.</summary>
/// <remarks>
/// <para>A certificate is accepted only when all of these hold:</para>
/// <list type="bullet">
/// <item>one of its subject alternative names is the host asked for: a DNS entry (a leading "*." matches one label) or
/// an IP entry for an address literal (IPv6 with or without brackets). The subject's common name is never looked at,
/// so a certificate without alternative names is refused whatever its subject says;</item>
/// <item>now is within its validity period;</item>
/// <item>its extended key usage, when it has one, allows server authentication;</item>
/// <item>its chain builds to the system store, or, with custom root trust, to one of the given authorities.</item>
/// </list>
/// <para>The platform's own name verdict (<see cref="SslPolicyErrors.RemoteCertificateNameMismatch"/>) is never used:
/// on some platforms it falls back to the common name. Thread-safe; handshakes call it on network threads.</para>
/// </remarks>
public static class ServerCertificateValidator
{
    /// <summary>The extended-key-usage object id of TLS server authentication.</summary>
    public const string ServerAuthenticationOid = "1.3.6.1.5.5.7.3.1";

    private const string AnyExtendedKeyUsageOid = "2.5.29.37.0";

    /// <summary>Checks <paramref name="certificate"/> for <paramref name="host"/>: name, dates, usage, then the chain (system store first, then <paramref name="authorities"/>).</summary>
    /// <param name="intermediates">Certificates the server sent besides its own, if known.</param>
    /// <param name="nowUtc">The time to check the dates at; now when null.</param>
    public static CertificateVerdict Check(
        X509Certificate2? certificate, string? host, IEnumerable<X509Certificate2>? authorities,
        IEnumerable<X509Certificate2>? intermediates = null, DateTime? nowUtc = null)
        => Check(certificate, host, authorities, intermediates?.ToArray() ?? [], systemChainValid: null, nowUtc ?? DateTime.UtcNow);

    /// <summary>The check of a TLS handshake's callback for <paramref name="host"/>: the platform's verdict is used for the system chain only.</summary>
    public static CertificateVerdict CheckHandshake(
        string? host, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors, IEnumerable<X509Certificate2>? authorities)
    {
        if (certificate is null || (errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0) return CertificateVerdict.NoCertificate;
        bool systemChainValid = (errors & SslPolicyErrors.RemoteCertificateChainErrors) == 0;
        var leaf = certificate as X509Certificate2;
        bool ownsLeaf = leaf is null;
        leaf ??= X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        try
        {
            return Check(leaf, host, authorities, Presented(chain, leaf), systemChainValid, DateTime.UtcNow);
        }
        finally
        {
            if (ownsLeaf) leaf.Dispose();
        }
    }

    /// <summary>Whether one of the certificate's subject alternative names (DNS or IP) is <paramref name="host"/>.</summary>
    public static CertificateVerdict CheckName(X509Certificate2 certificate, string? host)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        string? name = NormaliseHost(host);
        if (name is null) return CertificateVerdict.NoHost;
        var alternative = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().FirstOrDefault();
        if (alternative is null) return CertificateVerdict.NoAlternativeNames;
        List<string> dnsNames;
        List<IPAddress> addresses;
        try
        {
            dnsNames = alternative.EnumerateDnsNames().ToList();
            addresses = alternative.EnumerateIPAddresses().ToList();
        }
        catch (CryptographicException)
        {
            return CertificateVerdict.NoAlternativeNames;
        }
        if (dnsNames.Count == 0 && addresses.Count == 0) return CertificateVerdict.NoAlternativeNames;

        if (IPAddress.TryParse(name, out var address) && LooksLikeAddress(name))
            return addresses.Any(a => a.Equals(address)) ? CertificateVerdict.Accepted : CertificateVerdict.NameMismatch;
        return dnsNames.Any(d => DnsNameMatches(d, name)) ? CertificateVerdict.Accepted : CertificateVerdict.NameMismatch;
    }

    /// <summary>A handshake callback for a connection to <paramref name="host"/>, trusting the system store and what <paramref name="authorities"/> gives at each handshake.</summary>
    /// <remarks>The sender and the platform's name verdict are ignored: the host is the one bound here.</remarks>
    public static RemoteCertificateValidationCallback ForHost(string host, Func<IEnumerable<X509Certificate2>> authorities)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentNullException.ThrowIfNull(authorities);
        return (_, certificate, chain, errors) => CheckHandshake(host, certificate, chain, errors, authorities()) == CertificateVerdict.Accepted;
    }

    /// <summary>A handshake callback that checks against the host the handshake itself was made for (see <see cref="HandshakeHost"/>); a handshake whose host cannot be told is refused.</summary>
    /// <remarks>For callbacks that must be made before the host is known (one per HTTP handler, one per network runtime). A
    /// client that knows its host binds it with <see cref="ForHost"/> or <see cref="BindHost"/> instead.</remarks>
    public static RemoteCertificateValidationCallback ForHandshakeHost(Func<IEnumerable<X509Certificate2>> authorities)
    {
        ArgumentNullException.ThrowIfNull(authorities);
        return (sender, certificate, chain, errors) => CheckHandshake(HandshakeHost(sender), certificate, chain, errors, authorities()) == CertificateVerdict.Accepted;
    }

    /// <summary>
    /// Wraps a chain check of the caller's (or the platform's, when <paramref name="trust"/> is null) so that the
    /// certificate must also be issued for <paramref name="host"/>, be within its dates and allow server authentication.
    /// </summary>
    /// <remarks><paramref name="trust"/> is asked only when those hold, with the platform's name verdict taken out of the
    /// errors it is given; with no <paramref name="trust"/>, the platform's chain verdict must be clean.</remarks>
    public static RemoteCertificateValidationCallback BindHost(string host, RemoteCertificateValidationCallback? trust)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        return (sender, certificate, chain, errors) =>
        {
            if (certificate is null || (errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0) return false;
            if (!HoldsForHost(certificate, host)) return false;
            var rest = errors & ~SslPolicyErrors.RemoteCertificateNameMismatch;
            return trust is null ? rest == SslPolicyErrors.None : trust(sender, certificate, chain, rest);
        };
    }

    /// <summary>The host a handshake callback's sender was made for: an <see cref="SslStream"/>'s target host (what the
    /// sockets HTTP handler and the WebSocket client set from the address asked for), or an HTTP request's host; otherwise null.</summary>
    public static string? HandshakeHost(object? sender) => sender switch
    {
        SslStream stream => string.IsNullOrEmpty(stream.TargetHostName) ? null : stream.TargetHostName,
        HttpRequestMessage { RequestUri: { IsAbsoluteUri: true } uri } => uri.IdnHost,
        _ => null,
    };

    private static CertificateVerdict Check(
        X509Certificate2? certificate, string? host, IEnumerable<X509Certificate2>? authorities,
        IReadOnlyList<X509Certificate2> intermediates, bool? systemChainValid, DateTime nowUtc)
    {
        if (certificate is null) return CertificateVerdict.NoCertificate;
        var verdict = CheckName(certificate, host);
        if (verdict != CertificateVerdict.Accepted) return verdict;
        verdict = CheckDatesAndUsage(certificate, nowUtc);
        if (verdict != CertificateVerdict.Accepted) return verdict;
        if (systemChainValid ?? ChainsToSystemRoot(certificate, intermediates, nowUtc)) return CertificateVerdict.Accepted;
        var roots = authorities?.ToArray() ?? [];
        return roots.Length > 0 && ChainsToAuthorities(certificate, roots, intermediates, nowUtc)
            ? CertificateVerdict.Accepted
            : CertificateVerdict.UntrustedChain;
    }

    private static bool HoldsForHost(X509Certificate certificate, string host)
    {
        var leaf = certificate as X509Certificate2;
        bool ownsLeaf = leaf is null;
        leaf ??= X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        try
        {
            return CheckName(leaf, host) == CertificateVerdict.Accepted && CheckDatesAndUsage(leaf, DateTime.UtcNow) == CertificateVerdict.Accepted;
        }
        finally
        {
            if (ownsLeaf) leaf.Dispose();
        }
    }

    private static CertificateVerdict CheckDatesAndUsage(X509Certificate2 certificate, DateTime nowUtc)
    {
        if (nowUtc < certificate.NotBefore.ToUniversalTime()) return CertificateVerdict.NotYetValid;
        if (nowUtc > certificate.NotAfter.ToUniversalTime()) return CertificateVerdict.Expired;
        foreach (var usage in certificate.Extensions.OfType<X509EnhancedKeyUsageExtension>())
        {
            bool allowed = usage.EnhancedKeyUsages.Cast<Oid>().Any(o => o.Value is ServerAuthenticationOid or AnyExtendedKeyUsageOid);
            if (!allowed) return CertificateVerdict.NotForServerAuthentication;
        }
        return CertificateVerdict.Accepted;
    }

    private static string? NormaliseHost(string? host)
    {
        if (string.IsNullOrWhiteSpace(host)) return null;
        string name = host.Trim();
        if (name.Length > 2 && name[0] == '[' && name[^1] == ']') name = name[1..^1];
        // A fully qualified name's final dot names the same host.
        if (name.Length > 1 && name[^1] == '.') name = name[..^1];
        return name.Length == 0 ? null : name;
    }

    // IPAddress.TryParse also takes forms like "1" or "0x7f.1" that a host name never means as an address.
    private static bool LooksLikeAddress(string name)
        => name.Contains(':') || (name.Count(c => c == '.') == 3 && name.All(c => char.IsAsciiDigit(c) || c == '.'));

    private static bool DnsNameMatches(string pattern, string host)
    {
        if (pattern.Length > 1 && pattern[^1] == '.') pattern = pattern[..^1];
        if (pattern.StartsWith("*.", StringComparison.Ordinal))
        {
            string suffix = pattern[1..]; // ".example.com"
            // The wildcard stands for exactly one label, never a bare suffix or an address.
            if (suffix.Count(c => c == '.') < 2) return false;
            if (!host.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return false;
            string label = host[..^suffix.Length];
            return label.Length > 0 && !label.Contains('.');
        }
        return !pattern.Contains('*') && string.Equals(pattern, host, StringComparison.OrdinalIgnoreCase);
    }

    private static bool ChainsToAuthorities(X509Certificate2 leaf, X509Certificate2[] roots, IReadOnlyList<X509Certificate2> intermediates, DateTime nowUtc)
    {
        using var chain = NewChain(intermediates, nowUtc);
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(roots);
        // A local authority publishes no revocation list.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return Build(chain, leaf);
    }

    private static bool ChainsToSystemRoot(X509Certificate2 leaf, IReadOnlyList<X509Certificate2> intermediates, DateTime nowUtc)
    {
        using var chain = NewChain(intermediates, nowUtc);
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.System;
        // The same as a TLS handshake's default check.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return Build(chain, leaf);
    }

    private static X509Chain NewChain(IReadOnlyList<X509Certificate2> intermediates, DateTime nowUtc)
    {
        var chain = new X509Chain();
        chain.ChainPolicy.ApplicationPolicy.Add(new Oid(ServerAuthenticationOid));
        chain.ChainPolicy.DisableCertificateDownloads = true;
        chain.ChainPolicy.VerificationTime = nowUtc;
        foreach (var certificate in intermediates) chain.ChainPolicy.ExtraStore.Add(certificate);
        return chain;
    }

    private static bool Build(X509Chain chain, X509Certificate2 leaf)
    {
        try
        {
            return chain.Build(leaf);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static IReadOnlyList<X509Certificate2> Presented(X509Chain? chain, X509Certificate2 leaf)
    {
        if (chain is null) return [];
        var list = new List<X509Certificate2>();
        foreach (var certificate in chain.ChainPolicy.ExtraStore)
            if (!certificate.RawData.AsSpan().SequenceEqual(leaf.RawData)) list.Add(certificate);
        // Intermediates the server sent may be needed to reach an authority.
        foreach (var element in chain.ChainElements)
            if (!element.Certificate.RawData.AsSpan().SequenceEqual(leaf.RawData)) list.Add(element.Certificate);
        return list;
    }
}
