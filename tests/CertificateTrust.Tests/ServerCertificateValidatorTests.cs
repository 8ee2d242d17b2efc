/*
 * Tests the server certificate check at three levels: the verdict of
 * ServerCertificateValidator.Check, the callbacks built by ForHost, BindHost and ForHandshakeHost
 * when called directly, and those callbacks in a real TLS handshake over loopback. A shared
 * fixture issues the certificates once, and the tables refer to them by key. Most of those
 * certificates differ from a good one in a single respect, so that a verdict points to one rule.
 * The handshake tests issue their own certificate for each name case.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using Platform.CertificateTrust;
using TestSupport;

namespace CertificateTrust.Tests;

/// <summary>
/// The class fixture makes one Certificates object for all the tests here and disposes it after the
/// last, so tests must not change or dispose what it holds.
/// </summary>
public sealed class ServerCertificateValidatorTests : IClassFixture<ServerCertificateValidatorTests.Certificates>
{
    private readonly Certificates _certificates;

    public ServerCertificateValidatorTests(Certificates certificates) => _certificates = certificates;

    /// <summary>One authority the checks trust, another they do not, and a server certificate of each kind the tables name.</summary>
    public sealed class Certificates : IDisposable
    {
        public Certificates()
        {
            // Read once, so the dates of the expired and the not yet valid certificate are
            // measured from the same moment.
            var now = DateTimeOffset.UtcNow;
            Authority = TestCertificates.CreateAuthority();
            Stranger = TestCertificates.CreateAuthority("Stranger CA");
            // Attributes can hold only constants, so the tables name a certificate by these keys.
            // Common names such as "x" or "patch" match no tested host on purpose: an accepted
            // certificate must owe it to its alternative names. The dates stay an hour clear of
            // now, so a slow test run does not move a certificate across its limit.
            Issued = new Dictionary<string, X509Certificate2>
            {
                ["dns"] = TestCertificates.Issue(Authority, "patch.example.com", dnsNames: ["patch.example.com"]),
                ["wildcard"] = TestCertificates.Issue(Authority, "example.com", dnsNames: ["*.example.com"]),
                ["tld-wildcard"] = TestCertificates.Issue(Authority, "com", dnsNames: ["*.com"]),
                ["ipv4"] = TestCertificates.Issue(Authority, "patch", addresses: [IPAddress.Loopback]),
                ["ipv6"] = TestCertificates.Issue(Authority, "patch", addresses: [IPAddress.IPv6Loopback]),
                ["address-as-dns"] = TestCertificates.Issue(Authority, "127.0.0.1", dnsNames: ["127.0.0.1"]),
                ["cn-only"] = TestCertificates.Issue(Authority, "127.0.0.1", withAlternativeNames: false),
                ["cn-localhost-only"] = TestCertificates.Issue(Authority, "localhost", withAlternativeNames: false),
                ["cn-right-san-wrong"] = TestCertificates.Issue(Authority, "127.0.0.1", dnsNames: ["other.example"]),
                ["expired"] = TestCertificates.Issue(Authority, "x", addresses: [IPAddress.Loopback], notBefore: now.AddDays(-3), notAfter: now.AddHours(-1)),
                ["not-yet-valid"] = TestCertificates.Issue(Authority, "x", addresses: [IPAddress.Loopback], notBefore: now.AddHours(1), notAfter: now.AddDays(3)),
                ["client-usage"] = TestCertificates.Issue(Authority, "x", addresses: [IPAddress.Loopback], usage: TestCertificates.ClientAuthenticationOid),
                ["no-usage"] = TestCertificates.Issue(Authority, "x", addresses: [IPAddress.Loopback], usage: null),
                ["stranger"] = TestCertificates.Issue(Stranger, "x", addresses: [IPAddress.Loopback]),
            };
        }

        public X509Certificate2 Authority { get; }
        public X509Certificate2 Stranger { get; }
        public Dictionary<string, X509Certificate2> Issued { get; }

        /// <summary>
        /// Only the authority's public part is given as trusted; Stranger is left out, which makes
        /// its certificate the untrusted case.
        /// </summary>
        public X509Certificate2[] Trusted => [TestCertificates.PublicPart(Authority)];

        public void Dispose()
        {
            // The issued certificates and both authorities belong to the fixture and end with it.
            foreach (var certificate in Issued.Values) certificate.Dispose();
            Authority.Dispose();
            Stranger.Dispose();
        }
    }

    /// <summary>
    /// Each row gives a certificate key, the host the client wanted and the verdict. For example,
    /// "*.example.com" covers cdn.example.com, but not a.b.example.com, which has two labels in
    /// place of the star, nor example.com, which has none.
    /// </summary>
    [Theory]
    // DNS names, compared without regard to case, a final dot naming the same host
    [InlineData("dns", "patch.example.com", CertificateVerdict.Accepted)]
    [InlineData("dns", "PATCH.Example.COM", CertificateVerdict.Accepted)]
    [InlineData("dns", "patch.example.com.", CertificateVerdict.Accepted)]
    [InlineData("dns", "other.example.com", CertificateVerdict.NameMismatch)]
    [InlineData("dns", "example.com", CertificateVerdict.NameMismatch)]
    // a wildcard stands for exactly one label, and never for a whole registered suffix
    [InlineData("wildcard", "cdn.example.com", CertificateVerdict.Accepted)]
    [InlineData("wildcard", "example.com", CertificateVerdict.NameMismatch)]
    [InlineData("wildcard", "a.b.example.com", CertificateVerdict.NameMismatch)]
    [InlineData("wildcard", "cdn.example.org", CertificateVerdict.NameMismatch)]
    [InlineData("tld-wildcard", "example.com", CertificateVerdict.NameMismatch)]
    // address literals against IP entries only; IPv6 with or without brackets, in any spelling
    [InlineData("ipv4", "127.0.0.1", CertificateVerdict.Accepted)]
    [InlineData("ipv4", "127.0.0.2", CertificateVerdict.NameMismatch)]
    [InlineData("ipv4", "localhost", CertificateVerdict.NameMismatch)]
    [InlineData("ipv6", "::1", CertificateVerdict.Accepted)]
    [InlineData("ipv6", "[::1]", CertificateVerdict.Accepted)]
    [InlineData("ipv6", "0:0:0:0:0:0:0:1", CertificateVerdict.Accepted)]
    [InlineData("ipv6", "::2", CertificateVerdict.NameMismatch)]
    [InlineData("ipv6", "127.0.0.1", CertificateVerdict.NameMismatch)]
    [InlineData("address-as-dns", "127.0.0.1", CertificateVerdict.NameMismatch)]
    // the common name is never read
    [InlineData("cn-only", "127.0.0.1", CertificateVerdict.NoAlternativeNames)]
    [InlineData("cn-localhost-only", "localhost", CertificateVerdict.NoAlternativeNames)]
    [InlineData("cn-right-san-wrong", "127.0.0.1", CertificateVerdict.NameMismatch)]
    // no host to check against
    [InlineData("ipv4", "", CertificateVerdict.NoHost)]
    [InlineData("ipv4", null, CertificateVerdict.NoHost)]
    // dates and usage
    [InlineData("expired", "127.0.0.1", CertificateVerdict.Expired)]
    [InlineData("not-yet-valid", "127.0.0.1", CertificateVerdict.NotYetValid)]
    [InlineData("client-usage", "127.0.0.1", CertificateVerdict.NotForServerAuthentication)]
    [InlineData("no-usage", "127.0.0.1", CertificateVerdict.Accepted)]
    // the chain
    [InlineData("stranger", "127.0.0.1", CertificateVerdict.UntrustedChain)]
    public void A_certificate_is_judged_by_its_alternative_names_dates_usage_and_chain(string certificate, string? host, CertificateVerdict expected)
    {
        // The same trusted list is used for all rows, so only the certificate and the host decide
        // the verdict.
        Assert.Equal(expected, ServerCertificateValidator.Check(_certificates.Issued[certificate], host, _certificates.Trusted));
    }

    [Fact]
    public void Without_a_trusted_authority_a_local_certificate_chains_to_nothing()
    {
        var good = _certificates.Issued["ipv4"];
        // An empty list and null must give the same verdict: with no authority named, nothing is
        // trusted by default.
        Assert.Equal(CertificateVerdict.UntrustedChain, ServerCertificateValidator.Check(good, "127.0.0.1", []));
        Assert.Equal(CertificateVerdict.UntrustedChain, ServerCertificateValidator.Check(good, "127.0.0.1", null));
        // A missing certificate has a verdict of its own and does not throw.
        Assert.Equal(CertificateVerdict.NoCertificate, ServerCertificateValidator.Check(null, "127.0.0.1", _certificates.Trusted));
    }

    [Fact]
    public void The_dates_are_checked_at_the_time_given()
    {
        var good = _certificates.Issued["ipv4"];
        // The offsets depend on the default validity that TestCertificates.Issue gives: it has to
        // end within 60 days and to have begun less than two days ago. Change that default and
        // these two numbers must follow.
        Assert.Equal(CertificateVerdict.Expired, ServerCertificateValidator.Check(good, "127.0.0.1", _certificates.Trusted, nowUtc: DateTime.UtcNow.AddDays(60)));
        Assert.Equal(CertificateVerdict.NotYetValid, ServerCertificateValidator.Check(good, "127.0.0.1", _certificates.Trusted, nowUtc: DateTime.UtcNow.AddDays(-2)));
    }

    /// <summary>
    /// Names the ways to build a callback, because a delegate cannot be written in an attribute. It
    /// is public as it is a parameter of a public test method.
    /// </summary>
    public enum CallbackKind
    {
        /// <summary>Bound to 127.0.0.1 with the trusted authority.</summary>
        ForHost,
        /// <summary>Bound to 127.0.0.1 in front of a chain check that accepts everything.</summary>
        BindHostAcceptingAnyChain,
        /// <summary>Bound to 127.0.0.1 with the platform's own chain check (which does not know the test authority).</summary>
        BindHostPlatformChain,
    }

    /// <summary>
    /// The "stranger" row shows how the work is split: BindHost checks name, dates and usage itself
    /// but leaves the chain to the wrapped check, so a wrapped check that accepts everything lets
    /// it through, while "expired" and "client-usage" are still refused.
    /// </summary>
    [Theory]
    [InlineData(CallbackKind.ForHost, "cn-right-san-wrong", false)]
    [InlineData(CallbackKind.ForHost, "cn-only", false)]
    [InlineData(CallbackKind.ForHost, "ipv4", true)]
    [InlineData(CallbackKind.ForHost, "dns", false)]
    [InlineData(CallbackKind.BindHostAcceptingAnyChain, "cn-right-san-wrong", false)]
    [InlineData(CallbackKind.BindHostAcceptingAnyChain, "cn-only", false)]
    [InlineData(CallbackKind.BindHostAcceptingAnyChain, "expired", false)]
    [InlineData(CallbackKind.BindHostAcceptingAnyChain, "client-usage", false)]
    [InlineData(CallbackKind.BindHostAcceptingAnyChain, "stranger", true)] // the chain is the wrapped check's to judge
    [InlineData(CallbackKind.BindHostAcceptingAnyChain, "ipv4", true)]
    [InlineData(CallbackKind.BindHostPlatformChain, "ipv4", false)]
    public void A_bound_callback_ignores_the_sender_and_the_platforms_name_verdict(CallbackKind kind, string certificate, bool accepted)
    {
        // ForHost takes the trusted authorities as a function, not as a list. BindHost with null
        // has no wrapped check, which leaves the chain to the platform's own result.
        var callback = kind switch
        {
            CallbackKind.ForHost => ServerCertificateValidator.ForHost("127.0.0.1", () => _certificates.Trusted),
            CallbackKind.BindHostAcceptingAnyChain => ServerCertificateValidator.BindHost("127.0.0.1", (_, _, _, _) => true),
            _ => ServerCertificateValidator.BindHost("127.0.0.1", null),
        };
        // The platform says nothing is wrong with the name (as it does on Linux for a common name that matches),
        // and the sender is one that names another host: neither may count.
        using var sender = new HttpRequestMessage(HttpMethod.Get, "https://other.example/");
        // The platform does not know the test authority and would report a chain error, so that
        // case passes one in. The others get None, so a refusal there must come from the
        // validator's own checks.
        var errors = kind == CallbackKind.BindHostPlatformChain ? SslPolicyErrors.RemoteCertificateChainErrors : SslPolicyErrors.None;
        Assert.Equal(accepted, callback(sender, _certificates.Issued[certificate], null, errors));
        // Without a certificate each kind of callback must refuse, even the one whose wrapped
        // check says yes to everything.
        Assert.False(callback(sender, null, null, SslPolicyErrors.RemoteCertificateNotAvailable));
    }

    [Fact]
    public void A_bound_callback_hands_the_wrapped_check_the_errors_without_the_name_verdict()
    {
        // Starts as a flag that is not passed in below, so the final comparison holds only if the
        // wrapped check was really called.
        SslPolicyErrors seen = SslPolicyErrors.RemoteCertificateNotAvailable;
        var callback = ServerCertificateValidator.BindHost("127.0.0.1", (_, _, _, e) => { seen = e; return true; });

        Assert.True(callback(new object(), _certificates.Issued["ipv4"], null, SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.Equal(SslPolicyErrors.RemoteCertificateChainErrors, seen);
    }

    [Fact]
    public void A_callback_made_before_the_host_is_known_takes_it_from_the_handshake_and_refuses_when_it_cannot()
    {
        // No host is given here; the callback has to find it in the sender at each call.
        var callback = ServerCertificateValidator.ForHandshakeHost(() => _certificates.Trusted);
        var good = _certificates.Issued["ipv4"];
        using var toAddress = new HttpRequestMessage(HttpMethod.Get, "https://127.0.0.1:4443/a");
        using var toOther = new HttpRequestMessage(HttpMethod.Get, "https://other.example/a");

        // The host comes from the request's address without its port. The platform's chain error
        // does not count, since the certificate chains to the trusted authority given here.
        Assert.True(callback(toAddress, good, null, SslPolicyErrors.RemoteCertificateChainErrors));
        // The same certificate fails for another host, although the platform reports no error.
        Assert.False(callback(toOther, good, null, SslPolicyErrors.None));
        // Neither a null sender nor an unrelated object tells a host, and a callback that cannot
        // learn the host must refuse rather than skip the name check.
        Assert.False(callback(null!, good, null, SslPolicyErrors.None));
        Assert.False(callback(new object(), good, null, SslPolicyErrors.None));
    }

    [Theory]
    [MemberData(nameof(NameCases))]
    public void A_real_handshake_to_127_0_0_1_is_refused_unless_an_alternative_name_is_that_address(NameCase nameCase, bool accepted)
    {
        // Issued for this case only and not part of the fixture, so the test disposes it itself.
        using var certificate = TestCertificates.Issue(_certificates.Authority, nameCase);
        var forHost = ServerCertificateValidator.ForHost("127.0.0.1", () => _certificates.Trusted);
        // In this handshake the sender is an SslStream and not a request message, so this covers
        // the other place a host can be read from.
        var fromHandshake = ServerCertificateValidator.ForHandshakeHost(() => _certificates.Trusted);

        Assert.Equal(accepted, Handshake(certificate, forHost));
        Assert.Equal(accepted, Handshake(certificate, fromHandshake));
    }

    /// <summary>
    /// MemberData looks the name up in this class, so the shared table is passed on through a
    /// property here.
    /// </summary>
    public static TheoryCases NameCases => TestCertificates.NameCases;

    /// <summary>A TLS handshake over a loopback socket to a server showing <paramref name="certificate"/>, checked by <paramref name="check"/>.</summary>
    private static bool Handshake(X509Certificate2 certificate, RemoteCertificateValidationCallback check)
    {
        // Port 0 lets the system choose a free port, which the client then reads from the
        // listener's endpoint.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The server side runs as its own task because the client's handshake call below blocks
        // until the server has answered.
        var serve = Task.Run(async () =>
        {
            using var accepted = await listener.AcceptTcpClientAsync();
            await using var server = new SslStream(accepted.GetStream());
            try
            {
                // Needs the certificate's private key, so the issued certificate is passed and not
                // just a public part.
                await server.AuthenticateAsServerAsync(certificate);
            }
            catch (Exception e) when (e is AuthenticationException or IOException)
            {
                // The client refused the certificate.
            }
        });
        using var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        bool result;
        // The check given here is the one under test; its answer alone decides whether the
        // handshake goes on.
        using (var client = new SslStream(tcp.GetStream(), false, check))
        {
            try
            {
                // This name becomes the stream's target host, which is what the ForHandshakeHost
                // callback has to find.
                client.AuthenticateAsClient("127.0.0.1");
                result = true;
            }
            catch (AuthenticationException)
            {
                // When the callback returns false, SslStream throws AuthenticationException, so
                // this catch means "refused". Other exceptions pass through and fail the test.
                result = false;
            }
        }
        // Closed before the wait below, so that a server still reading sees the connection end and
        // does not wait for more.
        tcp.Close();
        // Waits for the server task so that it does not outlive its listener and certificate, and
        // rethrows what it did not expect; the refusal itself was caught inside.
        serve.GetAwaiter().GetResult();
        return result;
    }
}
