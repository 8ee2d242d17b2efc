using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using GameServer;
using Protocols;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>wss:// follows the rules of the TLS transport: the platform's check or the custom root trust given to the network library, never "accept everything".</summary>
public sealed class WebSocketTlsTests : IDisposable
{
    private readonly LocalCertificateAuthority _ca = LocalCertificateAuthority.Create();

    public void Dispose() => _ca.Dispose();

    public enum Trust
    {
        TransportCallback,
        RuntimeCallback,
        PlatformOnly,
        OtherAuthority,
        WrongName,
        Expired,
    }

    [Theory]
    [InlineData(Trust.TransportCallback, true)] // the transport's own check trusts the local authority
    [InlineData(Trust.RuntimeCallback, true)]   // the check injected into the network runtime, as the app sets it
    [InlineData(Trust.PlatformOnly, false)]     // the platform alone does not know the local authority
    [InlineData(Trust.OtherAuthority, false)]   // a trusted authority that did not sign this certificate
    [InlineData(Trust.WrongName, false)]        // signed by the trusted authority, for another name
    [InlineData(Trust.Expired, false)]          // signed by the trusted authority, out of date
    public void A_wss_server_is_accepted_only_when_its_certificate_checks_out(Trust trust, bool accepted)
    {
        var now = DateTimeOffset.UtcNow;
        using var certificate = trust switch
        {
            Trust.WrongName => _ca.IssueServerCertificate(["other.example"], [], now.AddDays(-1), now.AddDays(30)),
            Trust.Expired => _ca.IssueServerCertificate(["localhost"], [], now.AddHours(-20), now.AddHours(-1)),
            _ => _ca.IssueLoopbackServerCertificate(),
        };
        using var other = LocalCertificateAuthority.Create("Some Other CA");
        using var lo = new WebSocketLoopback(new GameServerOptions { Certificate = certificate });
        RemoteCertificateValidationCallback? check = trust switch
        {
            Trust.PlatformOnly => null,
            Trust.OtherAuthority => CustomRootTrust.CreateCallback([other.PublicCertificate()]),
            _ => CustomRootTrust.CreateCallback([_ca.PublicCertificate()]),
        };
        if (trust == Trust.RuntimeCallback) lo.Loop.Runtime.certificateValidation = check;
        var session = lo.NewSession(validation: trust == Trust.RuntimeCallback ? null : check);
        var seen = new List<int>();
        session.Listen<echo_result>(2, m => seen.Add(m.seq));
        bool connected = false;
        NetworkException? error = null;
        session.client!.onConnected += () => connected = true;
        session.client.onError += e => error = e;
        session.Connect(lo.Endpoint.Url);
        lo.Loop.Expect(() => connected || error is not null, "onConnected or onError");

        Assert.Equal(accepted, connected);
        if (accepted)
        {
            session.Send(new rpc_server_echo { seq = 9 });
            lo.Loop.Expect(() => seen.Count == 1, "an echo reply");
            return;
        }
        var web = Assert.IsType<WebException>(error);
        Assert.NotNull(web.errorArgs!.exception);
        Assert.True(session.client.isDisposed);
        Assert.Equal(0, lo.Server.ConnectionsAccepted);
    }
}
