/*
 * Checks which server certificates the HTTPS client accepts, using real TLS handshakes on
 * loopback. Make builds a faulty certificate that the harness serves in place of its normal one,
 * and the tests then fetch through HttpsRequest, a bare HttpGetRequest or a plain SslStream. Trust
 * lives in the process-wide TrustedRoots.Shared: the harness adds its authority on start and
 * removes it on disposal, and some tests change it in between. The small handlers at the end show
 * how a custom CertificateHandler combines with the standard check.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Common;
using Engine.Net;
using PatchServer;

namespace Scripts.Tests.Https;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// they add to and remove from the shared trusted roots.
/// </summary>
[Collection("Engine")]
public sealed class CertificateValidationTests
{
    /// <summary>What is wrong with the certificate the server shows.</summary>
    public enum BadCertificate
    {
        /// <summary>Signed by an authority the app has never heard of.</summary>
        UntrustedAuthority,
        /// <summary>Signed by the trusted authority, but its validity ended yesterday.</summary>
        Expired,
        /// <summary>Signed by the trusted authority, valid only from tomorrow.</summary>
        NotYetValid,
        /// <summary>Signed by the trusted authority for another host name only.</summary>
        OtherHost,
        /// <summary>Self-signed for the right names.</summary>
        SelfSigned,
    }

    /// <summary>
    /// Gives each kind one defect, so a refusal can be tied to it. The result is handed to the
    /// server options, and the harness disposes it after stopping the server.
    /// </summary>
    private static X509Certificate2 Make(BadCertificate kind, X509Certificate2 trusted)
    {
        var now = DateTimeOffset.UtcNow;
        string[] names = ["localhost"];
        IPAddress[] loopback = [IPAddress.Loopback];
        switch (kind)
        {
            case BadCertificate.UntrustedAuthority:
                // The stranger authority is needed only for signing and is never added to the
                // trusted roots, so the chain of the returned certificate ends at an unknown
                // issuer.
                using (var stranger = CertificateFactory.CreateAuthority("Stranger CA"))
                    return CertificateFactory.CreateServerCertificate(stranger);
            case BadCertificate.Expired:
                // The validity window ran from twelve hours ago to one hour ago; names and issuer
                // are right, leaving only the dates to fail.
                return CertificateFactory.CreateServerCertificate(trusted, names, loopback, now.AddHours(-12), now.AddHours(-1));
            case BadCertificate.NotYetValid:
                return CertificateFactory.CreateServerCertificate(trusted, names, loopback, now.AddDays(1), now.AddDays(30));
            case BadCertificate.OtherHost:
                return CertificateFactory.CreateServerCertificate(trusted, ["patch.example.com"], [IPAddress.Parse("192.0.2.7")], now.AddDays(-1), now.AddDays(30));
            default:
                return SelfSignedLeaf();
        }
    }

    /// <summary>A self-signed server certificate (no authority at all) for 127.0.0.1.</summary>
    private static X509Certificate2 SelfSignedLeaf()
    {
        using var key = System.Security.Cryptography.ECDsa.Create();
        var request = new CertificateRequest("CN=127.0.0.1", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // The PKCS#12 round trip yields a separate certificate that carries its private key, so it
        // stays usable after the key and the first certificate are disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }

    [Theory]
    [InlineData(BadCertificate.UntrustedAuthority)]
    [InlineData(BadCertificate.Expired)]
    [InlineData(BadCertificate.NotYetValid)]
    [InlineData(BadCertificate.OtherHost)]
    [InlineData(BadCertificate.SelfSigned)]
    public void A_bad_certificate_fails_every_attempt(BadCertificate kind)
    {
        // The callback receives the harness's trusted authority, which the expired, not-yet-valid
        // and other-host cases need as their signer.
        using var h = HttpsHarness.Start(trusted => Make(kind, trusted));

        var request = h.Fetch(HttpsRequest.HttpGet(h.Owner, h.Url(), 2, 3));

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        // The handshake fails before any HTTP exchange, so there is no status and no body to
        // count.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(0UL, request.DownloadedBytes);
        Assert.Contains("rejected", request.Error); // by the validation, not some other handshake failure
        // Two attempts were asked for, and each failed one logs a warning: a bad certificate is
        // retried like other connection failures.
        Assert.Equal(2, h.Warnings.Count);
        Assert.All(h.Warnings, w => Assert.Contains(", msg=Unable to complete SSL connection", w));
    }

    [Fact]
    public void The_same_server_is_accepted_once_its_authority_is_trusted()
    {
        using var h = HttpsHarness.Start();
        // Start has already trusted the authority, so it is taken out first; the assertion proves
        // it was really there.
        Assert.True(TrustedRoots.Shared.Remove(h.Authority));

        var refused = h.Fetch(HttpsRequest.HttpGet(h.Owner, h.Url(), 1));
        TrustedRoots.Shared.Add(h.Authority);
        // A new address so the refused connection is not what gets reused.
        var accepted = h.Fetch(HttpsRequest.HttpGet(h.Owner, h.Url().Replace("127.0.0.1", "localhost"), 1));

        Assert.Equal(HttpRequestResult.ConnectionError, refused.Result);
        Assert.Equal(HttpRequestResult.Success, accepted.Result);
    }

    [Fact]
    public void A_handler_that_accepts_everything_cannot_overrule_the_standard_check()
    {
        using var h = HttpsHarness.Start(trusted => Make(BadCertificate.UntrustedAuthority, trusted));
        // The request is built directly because the handler has to be set on it before sending.
        using var request = new HttpGetRequest(h.Url()) { CertificateHandler = new AcceptAll(), TimeoutSeconds = 5 };

        var send = request.SendAsync();
        h.RunUntilDone(send);

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public void A_handler_can_refuse_a_certificate_the_standard_check_accepts()
    {
        using var h = HttpsHarness.Start();
        var handler = new RefuseAll();
        using var request = new HttpGetRequest(h.Url()) { CertificateHandler = handler, TimeoutSeconds = 5 };

        h.RunUntilDone(request.SendAsync());

        Assert.Equal(HttpRequestResult.ConnectionError, request.Result);
        // One call shows that the handler was consulted, so the failure is its own refusal. The
        // host it sees is taken from the request's address.
        Assert.Equal(1, handler.Asked);
        Assert.Equal("127.0.0.1", handler.TargetHost);
    }

    [Fact]
    public void The_default_handler_accepts_a_trusted_server_for_the_requested_host()
    {
        using var h = HttpsHarness.Start();
        var handler = new DefaultCertificateHandler();
        using var request = new HttpGetRequest(h.Url().Replace("127.0.0.1", "localhost")) { CertificateHandler = handler, TimeoutSeconds = 5 };

        h.RunUntilDone(request.SendAsync());

        Assert.Equal(HttpRequestResult.Success, request.Result);
        Assert.Equal("localhost", handler.TargetHost);
        // Disposed early so the handler can be inspected afterwards; the using declaration
        // disposes the request again, which it tolerates.
        request.Dispose();
        Assert.True(handler.IsDisposed); // released with its request
    }

    [Fact]
    public void The_default_handler_refuses_without_a_host_or_with_garbage()
    {
        using var set = new CertificateStore(Path.Combine(Path.GetTempPath(), "h5-certs-" + Guid.NewGuid().ToString("N"))).LoadOrCreate();
        try
        {
            // With the authority trusted, the first refusal below cannot be put down to an unknown
            // issuer; what is missing is a target host, since no request has set one.
            TrustedRoots.Shared.Add(set.Authority);
            var handler = new DefaultCertificateHandler();
            Assert.False(handler.ValidateCertificate(set.Server.RawData)); // no requested host to check the name against
            Assert.False(handler.ValidateCertificate([1, 2, 3]));
            Assert.False(handler.ValidateCertificate([]));
        }
        finally
        {
            TrustedRoots.Shared.Remove(set.Authority);
            // The store's folder is the parent of the authority's PEM file, so deleting that
            // directory removes what LoadOrCreate wrote.
            Directory.Delete(Path.GetDirectoryName(set.AuthorityPemPath)!, recursive: true);
        }
    }

    [Fact]
    public void The_tls_callback_trusts_the_same_authorities_for_plain_sockets()
    {
        using var h = HttpsHarness.Start();

        Assert.True(Handshake(h.Server.Port, "127.0.0.1"));
        Assert.False(Handshake(h.Server.Port, "patch.example.com")); // name mismatch
        // Handshake opens a new connection on each call, so the next one is judged against the
        // reduced set of roots.
        TrustedRoots.Shared.Remove(h.Authority);
        Assert.False(Handshake(h.Server.Port, "127.0.0.1"));
    }

    /// <summary>
    /// Connects to loopback whatever the host is; the host only sets the name the certificate is
    /// checked against. False means the certificate was refused, while socket errors still escape
    /// and fail the test.
    /// </summary>
    private static bool Handshake(int port, string host)
    {
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        using var tls = new SslStream(tcp.GetStream(), false, TrustedRoots.Shared.ValidationCallback);
        try
        {
            tls.AuthenticateAsClient(host);
            return true;
        }
        catch (AuthenticationException)
        {
            return false;
        }
    }

    private sealed class AcceptAll : CertificateHandler
    {
        public override bool ValidateCertificate(byte[] certificateData) => true;
    }

    private sealed class RefuseAll : CertificateHandler
    {
        public int Asked;

        public override bool ValidateCertificate(byte[] certificateData)
        {
            // Validation may run on a thread other than the test's, so the count is raised
            // atomically.
            Interlocked.Increment(ref Asked);
            return false;
        }
    }
}
