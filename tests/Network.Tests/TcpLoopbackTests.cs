/*
 * Runs the TCP transport, plain and inside TLS, over the loopback interface and checks how
 * connections end: which code onError reports, whether the error is a purposely one, and whether
 * the sender and receive threads finish. Loopback joins server, session and main loop, and
 * PlainOrTls adds the certificates where both modes are tested. Events arrive as the loop runs:
 * Expect pumps frames without moving time, while Frame with a value steps the time that the
 * time-outs count. Two tests do without the game server.
 */
using System.Net;
using System.Net.Sockets;
using GameServer;
using Protocols;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace Network.Tests;

public class TcpLoopbackTests
{
    [Fact]
    public void Without_a_stable_connection_a_reset_reports_onError_at_once_and_the_sender_ends()
    {
        using var lo = new Loopback();
        var session = lo.NewSession();
        NetworkException? error = null;
        bool called = false;
        session.client!.onError += e => { called = true; error = e; };
        lo.Connect(session);
        // Both ends must be up first: a reset before the server has accepted would have no
        // connection to hit, and the later wait for the sender thread to end means something only
        // if it had started.
        lo.Loop.Expect(() => lo.Server.OpenConnections == 1 && lo.Loop.Log.Contains("开始执行"), "the server side and the sender thread");
        lo.Server.Faults.ResetConnections();
        lo.Loop.Expect(() => called, "onError"); // frames of 0 s: no time has to pass
        Assert.Equal(10054, Loopback.Code(error));
        Assert.False(error!.isPurposely);
        Assert.True(session.client.isDisposed);
        lo.Loop.Expect(() => lo.Loop.Log.Contains("结束执行"), "the sender thread to end");
    }

    /// <summary>
    /// A close without a reset is reported with the same 10054, so a caller can handle a vanished
    /// peer in one way. The TLS case shows that the layer in between does not change the code.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_orderly_close_by_the_peer_is_a_reset_also_inside_TLS(bool tls)
    {
        using var bed = new PlainOrTls(tls);
        var (lo, session) = (bed.Loopback, bed.Session);
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        lo.Connect(session);
        lo.Loop.Expect(() => lo.Server.OpenConnections == 1, "the server side");
        lo.Server.Faults.CloseConnections();
        lo.Loop.Expect(() => error is not null, "onError");
        Assert.Equal(10054, Loopback.Code(error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reads_block_in_the_kernel_and_a_disconnect_still_ends_the_read_that_waits(bool tls)
    {
        using var bed = new PlainOrTls(tls);
        var (lo, session) = (bed.Loopback, bed.Session);
        var replies = new List<int>();
        session.Listen<echo_result>(2, m => replies.Add(m.seq));
        lo.Connect(session);
        lo.Loop.Expect(() => session.client!.state == SocketBase.EState.Connected, "the connection");
        var tcp = (TcpSocket)session.client!;
        // Where the descriptor's mode can be asked, the connected socket waits for bytes in the kernel.
        if (OperatingSystem.IsLinux()) Assert.False(KernelBlocking.IsNonBlockingInKernel(tcp.currentSocket!));
        for (int i = 0; i < 50; i++) session.Send(new rpc_server_echo { seq = i, text = "blocking-" + i });
        lo.Loop.Expect(() => replies.Count == 50, "50 echo replies");
        Assert.Equal(Enumerable.Range(0, 50), replies);
        // Nothing more comes: the receive thread waits in a read, which the disconnect must end.
        var receive = tcp.receiveLoop;
        // The same task is watched from before the disconnect to its end; if it were complete
        // already, the test would prove nothing about ending a waiting read.
        Assert.False(receive.IsCompleted);
        session.Disconnect(true);
        lo.Loop.Expect(() => receive.IsCompleted, "the receive thread to end");
        lo.Loop.Expect(() => lo.Server.OpenConnections == 0, "the server to see the close");
    }

    [Fact]
    public void Disconnect_true_reports_a_purposely_error_with_code_0()
    {
        using var lo = new Loopback(new GameServerOptions { StableConnection = true });
        // The stable connection matters: after another kind of loss it would make the transport
        // try again, so its presence shows that a purposely disconnect rules this out.
        var session = lo.NewSession(stable: new StableConnection("zone", 1, 4096));
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        lo.Connect(session);
        lo.Loop.Expect(() => lo.Loop.Log.Contains("开始执行"), "the sender thread");
        session.Disconnect(true);
        lo.Loop.Expect(() => error is not null, "onError");
        Assert.True(error!.isPurposely);
        Assert.Equal(0, Loopback.Code(error));
        lo.Loop.Expect(() => lo.Loop.Log.Contains("结束执行"), "the sender thread to end");
        Assert.Equal(SocketBase.EState.Disconnected, session.client.state);
        // No reconnect follows, even with a stable connection.
        for (int i = 0; i < 20; i++) lo.Loop.Frame(0.5f);
        // Ten seconds of frames have passed, five times the default interval of 2 s, so an attempt
        // would have been logged by now.
        Assert.False(lo.Loop.Log.Contains("尝试重连"));
        session.Send(new rpc_server_echo());
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "TestSession Add2SendQueue client 不可用"));
    }

    [Fact]
    public void Disconnect_false_without_a_stable_connection_reports_10054()
    {
        using var lo = new Loopback();
        var session = lo.NewSession();
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        lo.Connect(session);
        // The argument decides the report: false gives the code of a lost connection, and with no
        // stable connection it comes without reconnect attempts.
        session.Disconnect(false);
        lo.Loop.Expect(() => error is not null, "onError");
        Assert.False(error!.isPurposely);
        Assert.Equal(10054, Loopback.Code(error));
    }

    [Fact]
    public void The_receive_timeout_counts_stepped_time_only_and_reports_10060()
    {
        using var lo = new Loopback();
        var session = lo.NewSession();
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        lo.Connect(session);

        // Time-outs off: a silent peer is never timed out by the transport.
        for (int i = 0; i < 50; i++) lo.Loop.Frame(0.9f);
        // Fifty frames of 0.9 s make 45 s, and a frame of that length does count, since only those
        // over 1 s are left out.
        Assert.Equal(SocketBase.EState.Connected, session.client.state);

        session.client.SetReceiveTimeout(2f);
        Assert.Equal(2f, session.client.GetReceiveTimeout());
        lo.Loop.Frame(1.5f); // a frame over 1 s is not counted
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "帧时间差 1.5 过大，不纳入计算"));
        // These add up to 1.5 s. With the skipped frame they would make 3.0 and have passed the
        // limit of 2 before the check.
        for (int i = 0; i < 3; i++) lo.Loop.Frame(0.5f);
        Assert.Null(error);
        Assert.Equal(SocketBase.EState.Connected, session.client.state);
        lo.Loop.Frame(0.6f); // 2.1 s of silence
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "接收超时, 尝试重新连接"));
        lo.Loop.Expect(() => error is not null, "onError");
        Assert.Equal(10060, Loopback.Code(error));
    }

    [Fact]
    public void Bytes_from_the_peer_restart_the_receive_timeout()
    {
        using var lo = new Loopback();
        var session = lo.NewSession();
        int replies = 0;
        session.Listen<echo_result>(2, _ => replies++);
        lo.Connect(session);
        session.client!.SetReceiveTimeout(1f);
        for (int i = 0; i < 5; i++)
        {
            // One step of 0.6 s stays under the 1 s limit, two would make 1.2. The five rounds, 3
            // s in total, pass only because the reply awaited at the end of a round sets the count
            // back.
            lo.Loop.Frame(0.6f);
            session.Send(new rpc_server_echo { seq = i });
            lo.Loop.Expect(() => replies == i + 1, "an echo reply");
        }
        Assert.Equal(SocketBase.EState.Connected, session.client.state);
    }

    [Fact]
    public void Connect_while_connected_is_an_illegal_operation()
    {
        using var lo = new Loopback();
        var session = lo.NewSession();
        lo.Connect(session);
        var e = Assert.Throws<InvalidOperationException>(() => session.client!.Connect(lo.Server.Address));
        Assert.Equal($"非法操作 TcpSocket {session.id} Connect state is Connected", e.Message);
        Assert.True(lo.Loop.Log.Contains($"socket:{session.id} address:{lo.Server.Address} 开始解析主机名和端口"));
    }

    [Fact]
    public void Send_warns_and_returns_false_for_empty_disposed_and_unhandshaken_cases()
    {
        using var loop = new MainLoop();
        var tcp = new TcpSocket(9, loop.Runtime);
        var empty = new ByteBuffer(8, Endianness.Little);
        Assert.False(tcp.Send(empty));
        Assert.True(loop.Log.Contains(NetworkLogLevel.Warning, "socket id:9  要发送的数据长度为 0"));

        tcp.stableConnection = new StableConnection("zone", 0, 64);
        var some = new ByteBuffer(8, Endianness.Little);
        some.Write(5, 0);
        Assert.False(tcp.Send(some));
        // The refused frame is taken out of the buffer, which is why some is filled anew before
        // the next case.
        Assert.Equal(0, some.length);
        Assert.True(loop.Log.Contains(NetworkLogLevel.Warning, "socket id:9  scp 从未握手成功，不可发送"));
        // A refused frame must not count as sent, or the client's stream position would run ahead
        // of what the server can receive.
        Assert.Equal(0, tcp.stableConnection.sentLength);

        tcp.Dispose();
        some.Write(5, 0);
        Assert.False(tcp.Send(some));
        Assert.Equal(0, some.length);
        Assert.True(loop.Log.Contains(NetworkLogLevel.Warning, "socket id:9  已不可用，不可发送"));
        Assert.True(loop.Log.Contains("socket dispose id:9"));
    }

    [Fact]
    public void A_forbidden_frame_header_from_the_peer_ends_the_connection_as_a_protocol_error()
    {
        using var loop = new MainLoop();
        // A bare socket as the peer lets the test choose the bytes sent. Port 0 has the system
        // pick a free port, which is read back for the connect.
        using var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var session = new TestSession(4, loop.Runtime);
        session.Init(TavrelProtocolType.Tcp);
        session.client!.SetMaxReceiveOneStep(1024);
        // No Loopback drives this session, so its Update is tied to the loop by hand; otherwise
        // the frames that Expect runs would not reach it.
        loop.OnFrame(session.Update);
        NetworkException? error = null;
        session.client.onError += e => error = e;
        session.Connect("127.0.0.1:" + ((IPEndPoint)listener.LocalEndPoint!).Port);
        // Accept blocks this thread and no frames run meanwhile, so the connect has to make its
        // way without them.
        using var peer = listener.Accept();
        peer.Send(Convert.FromHexString("FFFFFF7F")); // a body of 2^30 − 1 bytes, far over the limit
        loop.Expect(() => error is not null, "onError");
        var inner = Assert.IsType<TcpException>(error).innerException;
        Assert.IsType<ProtocolViolationException>(inner);
        Assert.True(session.client.isDisposed);
    }

    /// <summary>A loopback game server speaking plain TCP or TLS (with a certificate from a throwaway authority the session trusts), and a session for it.</summary>
    private sealed class PlainOrTls : IDisposable
    {
        private readonly LocalCertificateAuthority _ca = LocalCertificateAuthority.Create();
        private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 _certificate;

        public PlainOrTls(bool tls)
        {
            // Issued in both modes but given to the server for TLS only. The session then needs
            // the host name and the authority's public certificate, or its validation would refuse
            // the server.
            _certificate = _ca.IssueLoopbackServerCertificate();
            Loopback = new Loopback(new GameServerOptions { Certificate = tls ? _certificate : null });
            Session = Loopback.NewSession(tlsHost: tls ? "localhost" : null, validation: tls ? CustomRootTrust.CreateCallback([_ca.PublicCertificate()]) : null);
        }

        public Loopback Loopback { get; }
        public TestSession Session { get; }

        public void Dispose()
        {
            // The server goes first, as it may use the certificate for as long as it runs; the
            // authority that issued it goes last.
            Loopback.Dispose();
            _certificate.Dispose();
            _ca.Dispose();
        }
    }
}
