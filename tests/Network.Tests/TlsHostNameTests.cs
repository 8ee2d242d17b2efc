/*
 * Checks how the host name is matched against a server certificate, over real loopback connections
 * and by calling the validator directly. The connection test crosses both transports with three
 * ways of supplying the chain check and a table of certificate names, then hands each session to
 * Run, which either gets an echo back or returns the error. The caller then checks that error,
 * because each transport wraps a refusal differently.
 */
using System.Globalization;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using GameServer;
using Platform.CertificateTrust;
using Protocols;
using Tavrel.Network;
using TestSupport;

namespace Network.Tests;

/// <summary>Both TLS transports check the server's alternative names against the host they connect to, whatever the common name says and whatever chain check they are given.</summary>
public sealed class TlsHostNameTests : IDisposable
{
    private readonly X509Certificate2 _authority = TestCertificates.CreateAuthority();

    public void Dispose() => _authority.Dispose();

    public enum Transport
    {
        Tcp,
        Wss,
    }

    public enum Chain
    {
        /// <summary>The custom root trust of the test authority, given to the transport.</summary>
        CustomRoots,
        /// <summary>The same check given to the network runtime, as the app wires it.</summary>
        RuntimeCustomRoots,
        /// <summary>A chain check that accepts anything: the name is still the transport's to check.</summary>
        AcceptsAnyChain,
    }

    /// <summary>
    /// Each name row runs six times, for two transports by three chain choices. The array order
    /// must match the test's parameters, with the expected verdict last.
    /// </summary>
    public static IEnumerable<object[]> Cases()
        => from transport in new[] { Transport.Tcp, Transport.Wss }
           from chain in new[] { Chain.CustomRoots, Chain.RuntimeCustomRoots, Chain.AcceptsAnyChain }
           from row in TestCertificates.NameCases
           select new object[] { transport, chain, row[0], row[1] };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_server_at_127_0_0_1_is_accepted_only_when_an_alternative_name_is_that_address(Transport transport, Chain chain, NameCase nameCase, bool accepted)
    {
        using var certificate = TestCertificates.Issue(_authority, nameCase);
        // The accept-all callback ignores the policy errors passed to it, so a refused row in that
        // group passes only if the transport checks the name itself.
        RemoteCertificateValidationCallback check = chain == Chain.AcceptsAnyChain
            ? (_, _, _, _) => true
            : CustomRootTrust.CreateCallback([TestCertificates.PublicPart(_authority)]);
        // Null leaves the session without its own check; the same callback is then set on the
        // runtime, before the session is created.
        var given = chain == Chain.RuntimeCustomRoots ? null : check;
        var options = new GameServerOptions { Certificate = certificate };

        if (transport == Transport.Tcp)
        {
            using var lo = new Loopback(options);
            if (chain == Chain.RuntimeCustomRoots) lo.Loop.Runtime.certificateValidation = check;
            var session = lo.NewSession(tlsHost: "127.0.0.1", validation: given);
            var outcome = Run(lo.Loop, session, lo.Server.Address, accepted);
            if (!accepted) Assert.IsType<AuthenticationException>(Assert.IsType<TcpException>(outcome).innerException);
        }
        else
        {
            using var lo = new WebSocketLoopback(options);
            if (chain == Chain.RuntimeCustomRoots) lo.Loop.Runtime.certificateValidation = check;
            var session = lo.NewSession(validation: given);
            var outcome = Run(lo.Loop, session, "wss://127.0.0.1:" + lo.Endpoint.Port.ToString(CultureInfo.InvariantCulture) + "/", accepted);
            if (!accepted)
            {
                // Here the cause sits in the error arguments, not in an inner exception as over
                // TCP. The zero count below shows the refusal came before the server accepted a
                // connection.
                Assert.NotNull(Assert.IsType<WebException>(outcome).errorArgs!.exception);
                Assert.Equal(0, lo.Server.ConnectionsAccepted);
            }
        }
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    [InlineData("[::1]")]
    public void The_game_servers_loopback_certificate_names_every_loopback_host_in_its_alternative_names(string host)
    {
        using var ca = LocalCertificateAuthority.Create();
        using var certificate = ca.IssueLoopbackServerCertificate();
        // No connection is made: the validator gets the issuing authority as its root, so the
        // verdict turns on whether the certificate covers the host, with IPv6 tried both bare and
        // in brackets.
        Assert.Equal(CertificateVerdict.Accepted, ServerCertificateValidator.Check(certificate, host, [ca.PublicCertificate()]));
    }

    /// <summary>Connects; an accepted session must carry an echo, a refused one must end in an error without connecting.</summary>
    private static NetworkException? Run(MainLoop loop, TestSession session, string address, bool accepted)
    {
        var seen = new List<int>();
        session.Listen<echo_result>(2, m => seen.Add(m.seq));
        bool connected = false;
        NetworkException? error = null;
        // Both handlers are attached before Connect so neither outcome can be missed. Waiting for
        // either one lets a wrong result fail at the assertion below instead of running out the
        // wait.
        session.client!.onConnected += () => connected = true;
        session.client.onError += e => error = e;
        session.Connect(address);
        loop.Expect(() => connected || error is not null, "onConnected or onError");

        Assert.Equal(accepted, connected);
        if (accepted)
        {
            // Being connected is not enough: sequence number 7 must come back exactly once, which
            // shows that data flows both ways.
            session.Send(new rpc_server_echo { seq = 7 });
            loop.Expect(() => seen.Count == 1, "an echo reply");
            Assert.Equal([7], seen);
            return null;
        }
        Assert.True(session.client.isDisposed);
        return error;
    }
}
