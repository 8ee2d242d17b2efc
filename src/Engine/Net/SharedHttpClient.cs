using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Net;

/// <summary>The one HTTP client the platform's requests share, so connections are pooled and every handshake passes the same check.</summary>
/// <remarks>
/// Built on HttpClientHandler (sockets handler underneath) because its validation callback receives the request a
/// connection is made for, which is how a request's own <see cref="CertificateHandler"/> is found.
/// </remarks>
internal static class SharedHttpClient
{
    private static readonly Lazy<HttpClient> Client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Instance => Client.Value;

    private static HttpClient Create()
    {
        var handler = new HttpClientHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.All,
            UseCookies = false,
            CheckCertificateRevocationList = false,
            ServerCertificateCustomValidationCallback = Validate,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static bool Validate(HttpRequestMessage message, X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null) return false;
        // The request whose connection this is names the host (after a redirect, the new one).
        string? host = message.RequestUri is { IsAbsoluteUri: true } uri ? uri.IdnHost : null;
        if (!TrustedRoots.Shared.ValidateHandshake(host, certificate, chain, errors)) return false;
        if (!message.Options.TryGetValue(HttpGetRequest.OptionsKey, out var request)) return true;
        var handler = request.CertificateHandler;
        if (handler is null) return true;
        try
        {
            if (chain is not null)
                handler.PresentedIntermediates = chain.ChainPolicy.ExtraStore.Where(c => c.Thumbprint != certificate.Thumbprint).ToArray();
            return handler.ValidateCertificate(certificate.RawData);
        }
        catch (Exception e)
        {
            Log.Warning("The certificate handler of {0} failed: {1}", request.Url, e.Message);
            return false;
        }
    }
}
