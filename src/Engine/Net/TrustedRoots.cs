using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Platform.CertificateTrust;

namespace Engine.Net;

/// <summary>The extra certificate authorities the app trusts besides the system store, and the server-certificate check built on them.</summary>
/// <remarks>
/// The check itself is <see cref="ServerCertificateValidator"/>'s: a subject alternative name (never the common name)
/// for the host asked for, the validity period, the server-authentication usage, and a chain to the system store or,
/// with custom root trust, to one of these authorities. Nothing here accepts a certificate that fails those tests. <see cref="Shared"/> is the set the
/// platform's HTTP client, TLS sockets and WebSockets use; the launch settings name a PEM file to load into it.
/// Thread-safe: handshakes run on network threads.
/// </remarks>
public sealed class TrustedRoots
{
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

    /// <summary>A callback for <see cref="SslStream"/>, <c>SslClientAuthenticationOptions</c> and <c>ClientWebSocketOptions</c> that
    /// validates against this set and the host of the handshake it is called for; see <see cref="ValidateServerCertificate(object?, X509Certificate?, X509Chain?, SslPolicyErrors)"/>.</summary>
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

    /// <summary>A callback for a connection to <paramref name="host"/>: checks against that host whatever the handshake's sender is.</summary>
    public RemoteCertificateValidationCallback CallbackFor(string host) => ServerCertificateValidator.ForHost(host, () => Certificates);

    /// <summary>The TLS-callback form: checks against the host the handshake was made for (an <see cref="SslStream"/>'s
    /// target host or an HTTP request's host); a handshake whose host cannot be told is refused.</summary>
    public bool ValidateServerCertificate(object? sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
        => ValidateHandshake(ServerCertificateValidator.HandshakeHost(sender), certificate, chain, errors);

    /// <summary>A handshake's check against <paramref name="host"/>; the platform's verdict counts for the system chain only.</summary>
    public bool ValidateHandshake(string? host, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
        => ServerCertificateValidator.CheckHandshake(host, certificate, chain, errors, Certificates) == CertificateVerdict.Accepted;

    /// <summary>The stand-alone form: checks the name against <paramref name="host"/>, the dates, and the chain (system store first, then this set).</summary>
    /// <param name="intermediates">Certificates the server sent besides its own, if known.</param>
    public bool ValidateServerCertificate(X509Certificate2 certificate, string? host, IEnumerable<X509Certificate2>? intermediates = null)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        return ServerCertificateValidator.Check(certificate, host, Certificates, intermediates) == CertificateVerdict.Accepted;
    }

    private static bool IsAuthority(X509Certificate2 certificate)
        => certificate.Extensions.OfType<X509BasicConstraintsExtension>().Any(b => b.CertificateAuthority);
}
