using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Net;

namespace Common;

/// <summary>Standard server-certificate validation: chain to a trusted root, within its validity period, issued for the requested host.</summary>
/// <remarks>Trusted roots are the system store and the authorities in <see cref="TrustedRoots.Shared"/>.</remarks>
public sealed class DefaultCertificateHandler : CertificateHandler
{
    /// <summary>True only when the certificate passes all three tests for <see cref="CertificateHandler.TargetHost"/>.</summary>
    public override bool ValidateCertificate(byte[] certificateData)
    {
        if (certificateData is null || certificateData.Length == 0) return false;
        X509Certificate2 certificate;
        try
        {
            certificate = X509CertificateLoader.LoadCertificate(certificateData);
        }
        catch (CryptographicException)
        {
            return false;
        }
        using (certificate)
            return TrustedRoots.Shared.ValidateServerCertificate(certificate, TargetHost, PresentedIntermediates);
    }
}
