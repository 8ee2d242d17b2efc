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

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // with the stable connection inside TLS
    public void Messages_go_both_ways_inside_TLS_when_the_local_authority_is_trusted(bool stable)
    {
        using var lo = new Loopback(new GameServerOptions { Certificate = _certificate, StableConnection = stable, Compress = true });
        var session = lo.NewSession(compress: true, stable: stable ? new StableConnection("zone", 2, 1 << 16) : null,
            tlsHost: "localhost", validation: CustomRootTrust.CreateCallback([_ca.PublicCertificate()]));
        var seen = new List<int>();
        session.Listen<echo_result>(2, m => seen.Add(m.seq));
        lo.Connect(session);
        for (int i = 0; i < 500; i++) session.Send(new rpc_server_echo { seq = i, text = new string('z', i % 64) });
        lo.Loop.Expect(() => seen.Count == 500, "500 echo replies");
        Assert.Equal(Enumerable.Range(0, 500), seen);
        Assert.Equal(0, lo.Server.CheckByteErrors);
    }

    [Fact]
    public void A_wrong_host_name_is_rejected()
    {
        AssertRejected("wrong.example", CustomRootTrust.CreateCallback([_ca.PublicCertificate()]));
    }

    [Fact]
    public void An_untrusted_root_is_rejected()
    {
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
        using var expired = _ca.IssueServerCertificate(["localhost"], [], now.AddHours(-20), now.AddHours(-1));
        AssertRejected("localhost", CustomRootTrust.CreateCallback([_ca.PublicCertificate()]), expired);
    }

    private void AssertRejected(string host, System.Net.Security.RemoteCertificateValidationCallback? validation, System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null)
    {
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
