using GameServer;
using Protocols;
using Tavrel.Network;
using WebSocketCloseStatus = System.Net.WebSockets.WebSocketCloseStatus;

namespace Network.Tests;

/// <summary>WebSocket sessions against the real game server's WebSocket endpoint, over ws:// and wss://.</summary>
public sealed class WebSocketLoopbackTests : IDisposable
{
    private readonly LocalCertificateAuthority _ca = LocalCertificateAuthority.Create();
    private readonly System.Security.Cryptography.X509Certificates.X509Certificate2 _certificate;

    public WebSocketLoopbackTests() => _certificate = _ca.IssueLoopbackServerCertificate();

    public void Dispose()
    {
        _certificate.Dispose();
        _ca.Dispose();
    }

    private WebSocketLoopback Start(bool secure, bool stable = false, bool compress = false)
        => new(new GameServerOptions { Certificate = secure ? _certificate : null, StableConnection = stable, Compress = compress, RecordMessages = true });

    private TestSession NewSession(WebSocketLoopback lo, bool secure, StableConnection? stable = null, bool compress = false)
        => lo.NewSession(compress, stable, secure ? CustomRootTrust.CreateCallback([_ca.PublicCertificate()]) : null);

    /// <summary>Runs frames of <paramref name="dt"/> while no connect is in flight (it needs real time), until the condition holds.</summary>
    private static void StepUntil(WebSocketLoopback lo, TestSession session, Func<bool> condition, string what, float dt = 0.25f, bool onlyWhileWaiting = false, Action? everyStep = null, Func<string>? state = null)
    {
        lo.Loop.Expect(() =>
        {
            if (condition()) return true;
            var current = session.client!.state;
            if (onlyWhileWaiting ? current == SocketBase.EState.TryReconnect : current != SocketBase.EState.Connecting)
            {
                everyStep?.Invoke();
                lo.Loop.Frame(dt);
            }
            return condition();
        }, what, 20, describe: state);
    }

    [Theory]
    [InlineData(false, false)] // ws://
    [InlineData(true, false)]  // wss://, the local authority trusted through the runtime's kind of check
    [InlineData(false, true)]  // ws:// with the stable connection and compression
    [InlineData(true, true)]   // wss:// with the stable connection and compression
    public void The_opening_handshake_offers_binary_then_base64_and_connects_on_the_main_thread(bool secure, bool stable)
    {
        using var lo = Start(secure, stable, compress: stable);
        var session = NewSession(lo, secure, stable ? new StableConnection("zone", 1, 1 << 16) : null, compress: stable);
        int connectedOn = -1;
        session.client!.onConnected += () => connectedOn = Environment.CurrentManagedThreadId;
        lo.Connect(session);

        Assert.Equal(lo.Loop.ThreadId, connectedOn);
        var offered = Assert.Single(lo.Endpoint.OfferedSubProtocols);
        Assert.Equal(["binary", "base64"], offered);
        var transport = WebSocketLoopback.Transport(session);
        Assert.Equal("binary", transport.ws!.SubProtocol);
        Assert.Equal(lo.Endpoint.Url, transport.address);
        Assert.True(lo.Loop.Log.Contains($"连接 {lo.Endpoint.Url} 成功"));
        // Messages both ways over each of these are proved in EveryTransportTests.
    }

    [Theory]
    [InlineData(new[] { "v2.game", "binary" }, true)] // the order the game set is the order offered; the server still picks "binary"
    [InlineData(new[] { "base64" }, false)]           // the server speaks "binary" only: the opening handshake is refused
    public void The_sub_protocols_the_game_sets_are_offered_in_its_order(string[] protocols, bool accepted)
    {
        using var lo = Start(secure: false);
        var session = NewSession(lo, secure: false);
        WebSocketLoopback.Transport(session).subProtocols = protocols;
        bool connected = false;
        NetworkException? error = null;
        session.client!.onConnected += () => connected = true;
        session.client.onError += e => error = e;
        session.Connect(lo.Endpoint.Url);
        lo.Loop.Expect(() => connected || error is not null, "onConnected or onError");

        Assert.Equal(protocols, Assert.Single(lo.Endpoint.OfferedSubProtocols));
        Assert.Equal(accepted, connected);
        if (accepted) return;
        var web = Assert.IsType<WebException>(error);
        Assert.False(web.isPurposely);
        Assert.NotNull(web.errorArgs);
        Assert.Equal(Platform.WebSockets.WebSocketClient.AbnormalClosure, web.closeArgs!.code);
        Assert.True(session.client.isDisposed);
    }

    [Theory]
    [InlineData(1000, "bye")]    // normal closure
    [InlineData(1008, "banned")] // policy violation
    [InlineData(4001, "维护中")] // a code of the game's own, with a reason in UTF-8
    public void The_close_code_and_reason_reach_the_client(int code, string reason)
    {
        using var lo = Start(secure: true);
        var session = NewSession(lo, secure: true);
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        lo.Connect(session);

        lo.Endpoint.CloseConnections((WebSocketCloseStatus)code, reason);
        lo.Loop.Expect(() => error is not null, "onError");

        var web = Assert.IsType<WebException>(error);
        Assert.False(web.isPurposely);
        Assert.Equal((WebSocketCloseStatus)code, web.closeArgs!.code);
        Assert.Equal(reason, web.closeArgs.reason);
        Assert.Null(web.errorArgs);
        Assert.Equal($"CloseCode: {(WebSocketCloseStatus)code}, Reason: {reason}.", web.ToString());
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, $"closed. StatusCode: {code}, Reason: {reason} False"));
        Assert.True(session.client.isDisposed);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)] // not purposely: still no onError, no reconnect
    [InlineData(true, true)]   // with the stable connection the second connect resumes the session
    public void Disconnect_then_Connect_works_again(bool isPurposely, bool stable)
    {
        using var lo = Start(secure: false, stable);
        var sc = stable ? new StableConnection("zone", 1, 1 << 16) : null;
        var session = NewSession(lo, secure: false, sc);
        var seen = new List<int>();
        session.Listen<echo_result>(2, m => seen.Add(m.seq));
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        int reconnected = 0;
        if (sc is not null) sc.onReconnected = _ => reconnected++;
        lo.Connect(session);
        session.Send(new rpc_server_echo { seq = 1 });
        lo.Loop.Expect(() => seen.Count == 1, "the first reply");

        session.Disconnect(isPurposely);
        var transport = WebSocketLoopback.Transport(session);
        Assert.Equal(SocketBase.EState.Disconnected, transport.state);
        Assert.Null(transport.ws);
        lo.Loop.Expect(() => lo.Server.OpenConnections == 0, "the server to see the close");
        for (int i = 0; i < 8; i++) lo.Loop.Frame(0.5f); // 4 s: nothing is waiting to reconnect
        Assert.Null(error);
        Assert.False(transport.isDisposed);
        Assert.Equal(SocketBase.EState.Disconnected, transport.state);
        transport.Disconnect(true);
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "Disconnect fail. ws == null"));

        if (sc is null)
        {
            lo.Connect(session);
        }
        else
        {
            session.Connect(lo.Endpoint.Url);
            // The server counts the resume once its replay is out, which may be after the client has resumed.
            lo.Loop.Expect(() => reconnected == 1 && lo.Server.ReconnectsAccepted == 1, "onReconnected and the server's count");
        }
        for (int seq = 2; seq <= 4; seq++) session.Send(new rpc_server_echo { seq = seq });
        lo.Loop.Expect(() => seen.Count == 4, "the replies on the second connection");
        Assert.Equal([1, 2, 3, 4], seen);
        Assert.Null(error);
        Assert.Equal(2, lo.Server.ConnectionsAccepted);
        Assert.Equal(0, lo.Server.CheckByteErrors);
    }

    [Fact]
    public void Reconnect_attempts_follow_the_interval_on_a_stepped_clock_then_the_first_error_is_reported()
    {
        using var lo = Start(secure: false, stable: true);
        var sc = new StableConnection("zone", 1, 1 << 16) { reconnectIntervalSec = 1.5f, reconnectMaxTimes = 5 };
        var session = NewSession(lo, secure: false, sc);
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        int tried = 0;
        sc.onTryReconnect = (_, _) => tried++;
        lo.Connect(session);
        lo.Server.Faults.RefuseConnections = true;
        lo.Server.Faults.ResetConnections();
        lo.Loop.Expect(() => session.client.state == SocketBase.EState.TryReconnect, "the wait to reconnect");
        float lostAt = lo.Loop.Now;
        var attempts = new List<float>();
        int logged = 0;
        StepUntil(lo, session, () =>
        {
            for (int now = lo.Loop.Log.Count("次尝试重连"); logged < now; logged++) attempts.Add(lo.Loop.Now);
            return error is not null;
        }, "onError after the last attempt", onlyWhileWaiting: true);

        // Each attempt comes 7 frames of 0.25 s (just over 1.5 s) after the transport began to wait again.
        Assert.Equal(4, attempts.Count);
        Assert.Equal(1.75f, attempts[0] - lostAt, 3);
        Assert.All(attempts.Zip(attempts.Skip(1), (a, b) => b - a), gap => Assert.Equal(1.75f, gap, 3));
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "尝试重连次数已达 5 次，放弃尝试重连"));
        Assert.Equal(5, tried); // the first loss and each failed attempt
        // The error that broke the connection, not a later refusal: the server's abort, as the client saw it.
        var web = Assert.IsType<WebException>(error);
        Assert.False(web.isPurposely);
        Assert.NotNull(web.errorArgs);
        Assert.Equal(Platform.WebSockets.WebSocketClient.AbnormalClosure, web.closeArgs!.code);
        Assert.Same(web, sc.disconnectException);
        Assert.True(session.client.isDisposed);
        Assert.Equal(5, lo.Endpoint.OfferedSubProtocols.Count); // the first connect and four attempts
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_sending_immediately_the_frames_go_out_once_a_frame_from_Update(bool immediately)
    {
        using var lo = Start(secure: false);
        var session = NewSession(lo, secure: false);
        var seen = new List<int>();
        session.Listen<echo_result>(2, m => seen.Add(m.seq));
        lo.Connect(session);
        var transport = WebSocketLoopback.Transport(session);
        session.websocketSendImmediately = immediately;
        int before = transport.messagesSent;

        for (int i = 0; i < 3; i++) session.Send(new rpc_server_echo { seq = i });
        Assert.Equal(immediately ? 3 : 0, transport.messagesSent - before);
        lo.Loop.Frame();
        Assert.Equal(immediately ? 3 : 1, transport.messagesSent - before); // batched: all three frames in one message
        lo.Loop.Frame();
        Assert.Equal(immediately ? 3 : 1, transport.messagesSent - before); // an Update with nothing packed sends nothing

        lo.Loop.Expect(() => seen.Count == 3, "three replies");
        Assert.Equal([0, 1, 2], seen);
        Assert.Equal([0, 1, 2], lo.Server.Received.Select(m => m.Seq));
    }

    [Fact]
    public void A_handshake_reply_that_cannot_be_read_ends_the_connection_and_a_reconnect_completes_it()
    {
        using var lo = Start(secure: false, stable: true);
        var sc = new StableConnection("zone", 1, 1 << 16);
        var session = NewSession(lo, secure: false, sc);
        // Split over two messages, the first one holds half a reply: reading it fails.
        lo.Server.Faults.Add(Fault.SplitHandshakeReply());
        int connected = 0;
        session.client!.onConnected += () => connected++;
        NetworkException? error = null;
        session.client.onError += e => error = e;
        session.Connect(lo.Endpoint.Url);
        StepUntil(lo, session, () => connected == 1, "onConnected after the retry");

        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "连接异常"));
        Assert.True(lo.Loop.Log.Contains("第 1 次尝试重连"));
        Assert.Equal(SocketBase.EState.Connected, session.client.state);
        Assert.NotEqual(0, sc.id);
        Assert.Null(error);
        var seen = new List<int>();
        session.Listen<echo_result>(2, m => seen.Add(m.seq));
        session.Send(new rpc_server_echo { seq = 5 });
        lo.Loop.Expect(() => seen.Count == 1, "an echo reply");
        Assert.Equal(2, lo.Server.Handshakes); // counted once the reply is out: certainly before the echo is answered
    }

    /// <summary>A server-to-client frame holding one echo_result (no check byte on this side).</summary>
    private static byte[] EchoResultFrame(int seq, string text)
    {
        var body = new Tavrel.ByteToolkit.ByteBuffer(64, Tavrel.ByteToolkit.Endianness.Little);
        body.Write((short)2, Tavrel.ByteToolkit.Endianness.Little);
        VarInts.WriteInt(body, seq);
        VarInts.WriteInt(body, System.Text.Encoding.UTF8.GetByteCount(text));
        body.Write(text);
        var frame = new byte[4 + body.length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(frame, body.length);
        body.array.AsSpan(body.head, body.length).CopyTo(frame.AsSpan(4));
        return frame;
    }

    [Fact]
    public void A_connect_reply_and_the_first_payload_in_one_message_are_delivered_in_the_same_event()
    {
        using var lo = Start(secure: false, stable: true);
        const ulong clientPrivate = 0x1234_5678_9ABC_DEF1UL, serverPrivate = 0x0FED_CBA9_8765_4321UL;
        var sc = new StableConnection("zone", 1, 1 << 16) { privateKeySource = () => clientPrivate };
        var session = NewSession(lo, secure: false, sc);
        bool connected = false;
        var seen = new List<(int seq, bool connectedYet)>();
        session.Listen<echo_result>(2, m => seen.Add((m.seq, connected)));
        session.client!.onConnected += () => connected = true;
        // The server takes the connection but never reads the connect text: this test answers it by hand.
        lo.Server.Faults.Stall();
        session.Connect(lo.Endpoint.Url);
        lo.Loop.Expect(() => lo.Loop.Log.Contains("发送握手") && lo.Endpoint.OpenConnections == 1, "the connect text to go out");

        // The server's side of the key agreement, then one echo_result encrypted as the server would.
        ulong secret = DH64.Secret(serverPrivate, DH64.PublicKey(clientPrivate));
        var secretBytes = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(secretBytes, secret);
        var key = new byte[32];
        var hmac = new HMAC64(secretBytes, 0, 8);
        for (int i = 0; i < 4; i++)
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(key.AsSpan(i * 8), hmac.Compute([(byte)i, 0, 0, 0, 0, 0, 0, 0], 0, 8));
        byte[] payload = EchoResultFrame(42, "with the reply");
        new Rc4(key).Transform(payload, 0, payload.Length);
        var publicKey = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(publicKey, DH64.PublicKey(serverPrivate));
        byte[] text = System.Text.Encoding.ASCII.GetBytes("4321\n" + Convert.ToBase64String(publicKey));
        var message = new byte[2 + text.Length + payload.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(message, (ushort)text.Length);
        text.CopyTo(message, 2);
        payload.CopyTo(message, 2 + text.Length);
        _ = lo.Endpoint.SendRawAsync(message);
        lo.Loop.Expect(() => connected && seen.Count == 1, "onConnected and the message");

        Assert.Equal((42, false), seen[0]); // delivered with the reply, before the posted onConnected ran
        Assert.Equal(4321, sc.id);
        Assert.Equal(payload.Length, sc.receivedLength); // the reply itself is not counted
        Assert.Equal(SocketBase.EState.Connected, session.client.state);
    }

    [Fact]
    public void A_frame_split_over_two_messages_is_put_together()
    {
        using var lo = Start(secure: false);
        var session = NewSession(lo, secure: false);
        var seen = new List<(int seq, string text)>();
        session.Listen<echo_result>(2, m => seen.Add((m.seq, m.text)));
        lo.Connect(session);
        byte[] frame = EchoResultFrame(77, "split in two");
        var first = lo.Endpoint.SendRawAsync(frame[..7]);
        lo.Loop.Expect(() => first.IsCompleted && WebSocketLoopback.Transport(session).bytesReceived >= 7, "the first half");
        Assert.Empty(seen);
        var second = lo.Endpoint.SendRawAsync(frame[7..]);
        lo.Loop.Expect(() => seen.Count == 1, "the whole message");
        Assert.Equal((77, "split in two"), seen[0]);
    }

    [Fact]
    public void A_frame_cut_off_by_a_disconnect_is_dropped_and_the_next_connection_reads_cleanly()
    {
        using var lo = Start(secure: false);
        var session = NewSession(lo, secure: false);
        var seen = new List<int>();
        session.Listen<echo_result>(2, m => seen.Add(m.seq));
        lo.Connect(session);
        var transport = WebSocketLoopback.Transport(session);
        // A header announcing 100 bytes, and only 10 of them.
        var partial = new byte[14];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(partial, 100);
        var sent = lo.Endpoint.SendRawAsync(partial);
        lo.Loop.Expect(() => sent.IsCompleted && transport.bytesReceived >= 14, "the partial frame");
        session.Disconnect(true);

        lo.Connect(session);
        for (int i = 0; i < 3; i++) session.Send(new rpc_server_echo { seq = i });
        lo.Loop.Expect(() => seen.Count == 3, "three replies on the new connection");
        Assert.Equal([0, 1, 2], seen);
        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "丢弃上一个连接剩余的 10 字节"));
        Assert.DoesNotContain(lo.Loop.Log.Lines, l => l.Level == NetworkLogLevel.Error);
    }

    [Fact]
    public void A_frame_header_the_reader_refuses_ends_the_transport_with_the_protocol_error()
    {
        using var lo = Start(secure: false);
        var session = NewSession(lo, secure: false);
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        lo.Connect(session);
        _ = lo.Endpoint.SendRawAsync([0x01, 0x00, 0x00, 0x80, 0x00]); // bit 31 set
        lo.Loop.Expect(() => error is not null, "onError");

        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "协议错误"));
        var web = Assert.IsType<WebException>(error);
        Assert.IsType<System.Net.ProtocolViolationException>(web.errorArgs!.exception);
        Assert.True(session.client.isDisposed);
    }

    [Fact]
    public void A_silent_server_times_the_receive_out_on_the_stepped_clock()
    {
        using var lo = Start(secure: false);
        var session = NewSession(lo, secure: false);
        NetworkException? error = null;
        session.client!.onError += e => error = e;
        session.client.SetReceiveTimeout(2f);
        lo.Connect(session);
        for (int i = 0; i < 4; i++) lo.Loop.Frame(0.5f);
        Assert.Null(error);
        lo.Loop.Frame(0.5f); // 2.5 s without a byte

        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "接收超时, 尝试重新连接"));
        // Closed quietly by the transport itself: no close event is attached, and without a stable connection it ends.
        var web = Assert.IsType<WebException>(error);
        Assert.False(web.isPurposely);
        Assert.Null(web.closeArgs);
        Assert.True(session.client.isDisposed);
    }

    [Fact]
    public void A_handshake_that_never_answers_times_the_connect_out_and_waits_to_reconnect()
    {
        using var lo = Start(secure: false, stable: true);
        var sc = new StableConnection("zone", 1, 1 << 16);
        var session = NewSession(lo, secure: false, sc);
        lo.Server.Faults.Stall();
        session.client!.SetConnectTimeout(3f);
        session.Connect(lo.Endpoint.Url);
        lo.Loop.Expect(() => lo.Loop.Log.Contains("发送握手"), "the connect text to go out");
        for (int i = 0; i < 6; i++) lo.Loop.Frame(0.5f);
        Assert.Equal(SocketBase.EState.Connecting, session.client.state);
        lo.Loop.Frame(0.5f); // 3.5 s

        Assert.True(lo.Loop.Log.Contains(NetworkLogLevel.Warning, "连接超时, 尝试重新连接"));
        Assert.Equal(SocketBase.EState.TryReconnect, session.client.state);
        lo.Server.Faults.Release();
    }
}
