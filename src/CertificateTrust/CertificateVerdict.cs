namespace Platform.CertificateTrust;

/// <summary>What the server-certificate check found; only <see cref="Accepted"/> lets a connection go on.</summary>
public enum CertificateVerdict
{
    Accepted,

    /// <summary>The server sent no certificate.</summary>
    NoCertificate,

    /// <summary>No host to check the certificate against was known.</summary>
    NoHost,

    /// <summary>The certificate names no DNS name or IP address in its subject alternative names.</summary>
    NoAlternativeNames,

    /// <summary>None of the certificate's alternative names is the host asked for.</summary>
    NameMismatch,

    NotYetValid,

    Expired,

    /// <summary>The certificate's extended key usage does not allow server authentication.</summary>
    NotForServerAuthentication,

    /// <summary>The chain builds neither to the system store nor to one of the trusted authorities.</summary>
    UntrustedChain,
}
