/*
 * Checks that a TLS connection over TCP is refused when the host name, root or validity period is
 * wrong. Each test spoils one condition, keeps the others good and passes the case to
 * AssertRejected, which connects to a real loopback server and expects an authentication error.
 * The authority and its loopback certificate are created per test instance and disposed with it.
 */
using System.Security.Authentication;
using GameServer;
using Protocols;
using Tavrel.Network;

namespace Network.Tests;

public sealed class TlsLoopbackTests : IDisposable
{
    private readonly LocalCertificateAuthority _ca = LocalCertificateAuthority.Create();
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 _certificate;

    public TlsLoopbackTests() => _certificate = _ca.IssueLoopbackServerCertificate();

    public void Dispose()
    {
        _certificate.Dispose();
        _ca.Dispose();
    }

    [Fact]
    public void A_wrong_host_name_is_rejected()
    {
        AssertRejected("wrong.example", CustomRootTrust.CreateCallback([_ca.PublicCertificate()]));
    }

    [Fact]
    public void An_untrusted_root_is_rejected()
    {
        // The server still presents a certificate from the first authority, and the name matches,
        // so only the root differs.
        using var other = LocalCertificateAuthority.Create("Some Other CA");
        AssertRejected("localhost", CustomRootTrust.CreateCallback([other.PublicCertificate()]));
    }

    [Fact]
    public void The_platform_check_alone_does_not_know_the_local_authority()
    {
        AssertRejected("localhost", null);
    }

    [Fact]
    public void An_expired_server_certificate_is_rejected_even_from_a_trusted_authority()
    {
        var now = DateTimeOffset.UtcNow;
        // The validity window opened 20 hours ago and closed one hour ago; name and root are both
        // right, leaving expiry as the only reason to refuse.
        using var expired = _ca.IssueServerCertificate(["localhost"], [], now.AddHours(-20), now.AddHours(-1));
        AssertRejected("localhost", CustomRootTrust.CreateCallback([_ca.PublicCertificate()]), expired);
    }

    private void AssertRejected(string host, System.Net.Security.RemoteCertificateValidationCallback? validation, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null)
    {
        // Without a certificate argument the server uses the shared loopback one.
        using var lo = new Loopback(new GameServerOptions { Certificate = certificate ?? _certificate });
        var session = lo.NewSession(tlsHost: host, validation: validation);
        bool connected = false;
        NetworkException? error = null;
        session.client!.onConnected += () => connected = true;
        session.client.onError += e => error = e;
        session.Connect(lo.Server.Address);
        lo.Loop.Expect(() => error is not null, "onError");
        Assert.False(connected);
        Assert.IsType<AuthenticationException>(Assert.IsType<TcpException>(error).innerException);
        Assert.True(session.client.isDisposed);
    }
}
