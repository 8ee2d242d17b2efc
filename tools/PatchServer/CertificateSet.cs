using System.Security.Cryptography.X509Certificates;

namespace PatchServer;

/// <summary>The local authority and the server certificate it signed, as the store loaded or made them.</summary>
public sealed class CertificateSet : IDisposable
{
    internal CertificateSet(X509Certificate2 authority, X509Certificate2 server, string authorityPemPath, bool authorityCreated, bool serverCreated)
    {
        Authority = authority;
        Server = server;
        AuthorityPemPath = authorityPemPath;
        AuthorityCreated = authorityCreated;
        ServerCreated = serverCreated;
    }

    /// <summary>The certificate authority (with its private key).</summary>
    public X509Certificate2 Authority { get; }

    /// <summary>The server certificate (with its private key).</summary>
    public X509Certificate2 Server { get; }

    /// <summary>The authority's certificate as PEM: what clients are told to trust.</summary>
    public string AuthorityPemPath { get; }

    /// <summary>True when this load made a new authority.</summary>
    public bool AuthorityCreated { get; }

    /// <summary>True when this load made a new server certificate.</summary>
    public bool ServerCreated { get; }

    public void Dispose()
    {
        Authority.Dispose();
        Server.Dispose();
    }
}
