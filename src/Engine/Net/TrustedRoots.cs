using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>The extra certificate authorities the app trusts besides the system store, and the server-certificate check built on them.</summary>
/// <remarks>
/// A server certificate is accepted only when it was issued for the host asked for, is within its validity period,
/// and either the system store validates it with no error or its chain builds, with custom root trust, to one of these
/// authorities. Nothing here accepts a certificate that fails those tests. <see cref="Shared"/> is the set the
/// platform's HTTP client, TLS sockets and WebSockets use; the launch settings name a PEM file to load into it.
/// Thread-safe: handshakes run on network threads.
/// </remarks>
public sealed class TrustedRoots
{
    private const string ServerAuthenticationOid = "1.3.6.1.5.5.7.3.1";

    private readonly object _gate = new();
    private X509Certificate2[] _roots = [];

    public TrustedRoots()
    {
        ValidationCallback = ValidateServerCertificate;
    }

    /// <summary>The set the platform's network clients use.</summary>
    public static TrustedRoots Shared { get; } = new();

    /// <summary>The authorities trusted now.</summary>
    public IReadOnlyList<X509Certificate2> Certificates => Volatile.Read(ref _roots);

    /// <summary>A callback for <see cref="SslStream"/>, <c>SslClientAuthenticationOptions</c> and <c>ClientWebSocketOptions</c> that validates against this set.</summary>
    public RemoteCertificateValidationCallback ValidationCallback { get; }

    /// <summary>Trusts <paramref name="authority"/> (a copy of its public part is kept); adding the same one twice keeps one.</summary>
    public void Add(X509Certificate2 authority)
    {
        ArgumentNullException.ThrowIfNull(authority);
        var copy = X509CertificateLoader.LoadCertificate(authority.RawData);
        lock (_gate)
        {
            if (_roots.Any(r => r.Thumbprint == copy.Thumbprint)) { copy.Dispose(); return; }
            Volatile.Write(ref _roots, [.. _roots, copy]);
        }
    }

    /// <summary>Stops trusting <paramref name="authority"/>; false when it was not trusted.</summary>
    public bool Remove(X509Certificate2 authority)
    {
        ArgumentNullException.ThrowIfNull(authority);
        lock (_gate)
        {
            var kept = _roots.Where(r => r.Thumbprint != authority.Thumbprint).ToArray();
            if (kept.Length == _roots.Length) return false;
            Volatile.Write(ref _roots, kept);
            return true;
        }
    }

    /// <summary>Trusts no extra authority any more.</summary>
    public void Clear()
    {
        lock (_gate) Volatile.Write(ref _roots, []);
    }

    /// <summary>Trusts every certificate in the PEM file at <paramref name="path"/> and returns how many it held.</summary>
    /// <exception cref="FileNotFoundException">No such file.</exception>
    /// <exception cref="InvalidDataException">The file holds no readable certificate, or one that is not a certificate authority; nothing is added then.</exception>
    public int LoadPemFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"The trusted-authority file '{full}' does not exist.", full);
        var collection = new X509Certificate2Collection();
        try
        {
            collection.ImportFromPemFile(full);
        }
        catch (CryptographicException e)
        {
            throw new InvalidDataException($"The trusted-authority file '{full}' is not a readable PEM certificate file: {e.Message}", e);
        }
        if (collection.Count == 0) throw new InvalidDataException($"The trusted-authority file '{full}' holds no certificate.");
        foreach (var certificate in collection)
        {
            if (!IsAuthority(certificate))
            {
                string subject = certificate.Subject;
                foreach (var c in collection) c.Dispose();
                throw new InvalidDataException($"The trusted-authority file '{full}' holds '{subject}', which is not a certificate authority.");
            }
        }
        foreach (var certificate in collection)
        {
            Add(certificate);
            certificate.Dispose();
        }
        return collection.Count;
    }

    /// <summary>The TLS-callback form: uses the handshake's own name check and chain, then this set when the system store did not validate it.</summary>
    public bool ValidateServerCertificate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null) return false;
        if ((errors & (SslPolicyErrors.RemoteCertificateNotAvailable | SslPolicyErrors.RemoteCertificateNameMismatch)) != 0) return false;
        var leaf = certificate as X509Certificate2;
        bool ownsLeaf = leaf is null;
        leaf ??= X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        try
        {
            if (!IsWithinValidity(leaf, DateTime.UtcNow)) return false;
            if (errors == SslPolicyErrors.None) return true;
            return ChainsToTrustedRoot(leaf, Presented(chain, leaf));
        }
        finally
        {
            if (ownsLeaf) leaf.Dispose();
        }
    }

    /// <summary>The stand-alone form: checks the name against <paramref name="host"/>, the dates, and the chain (system store first, then this set).</summary>
    /// <param name="intermediates">Certificates the server sent besides its own, if known.</param>
    public bool ValidateServerCertificate(X509Certificate2 certificate, string? host, IEnumerable<X509Certificate2>? intermediates = null)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        if (string.IsNullOrEmpty(host)) return false;
        string name = host.Length > 2 && host[0] == '[' && host[^1] == ']' ? host[1..^1] : host;
        bool matches;
        try
        {
            matches = certificate.MatchesHostname(name, allowWildcards: true, allowCommonName: false);
        }
        catch (ArgumentException)
        {
            return false;
        }
        if (!matches) return false;
        if (!IsWithinValidity(certificate, DateTime.UtcNow)) return false;
        var extra = intermediates?.ToArray() ?? [];
        return ChainsToSystemRoot(certificate, extra) || ChainsToTrustedRoot(certificate, extra);
    }

    private static bool IsWithinValidity(X509Certificate2 certificate, DateTime nowUtc)
        => nowUtc >= certificate.NotBefore.ToUniversalTime() && nowUtc <= certificate.NotAfter.ToUniversalTime();

    private static bool IsAuthority(X509Certificate2 certificate)
        => certificate.Extensions.OfType<X509BasicConstraintsExtension>().Any(b => b.CertificateAuthority);

    private bool ChainsToTrustedRoot(X509Certificate2 leaf, IReadOnlyList<X509Certificate2> intermediates)
    {
        var roots = Volatile.Read(ref _roots);
        if (roots.Length == 0) return false;
        using var chain = NewChain(intermediates);
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(roots);
        // The local authority publishes no revocation list.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return Build(chain, leaf);
    }

    private static bool ChainsToSystemRoot(X509Certificate2 leaf, IReadOnlyList<X509Certificate2> intermediates)
    {
        using var chain = NewChain(intermediates);
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.System;
        // The same as a TLS handshake's default check.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return Build(chain, leaf);
    }

    private static X509Chain NewChain(IReadOnlyList<X509Certificate2> intermediates)
    {
        var chain = new X509Chain();
        chain.ChainPolicy.ApplicationPolicy.Add(new Oid(ServerAuthenticationOid));
        chain.ChainPolicy.DisableCertificateDownloads = true;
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
            if (certificate.Thumbprint != leaf.Thumbprint) list.Add(certificate);
        return list;
    }
}
