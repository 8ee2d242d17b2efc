/*
 * Drives a WebSocket transport with no server behind it and checks its state, events and log.
 * Every test makes its own MainLoop, which plays the main thread and supplies the runtime. Connect
 * returns at once, and its outcome reaches the handlers only when the loop runs through Expect or
 * Frame, so state read straight after Connect is still Connecting. Warnings are matched by their
 * text, so rewording a log message in the transport breaks these tests.
 */
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Tavrel.ByteToolkit;
using Tavrel.Network;

namespace Network.Tests;

/// <summary>The WebSocket transport's own rules: what Init makes, addresses, misuse and refused sends.</summary>
public sealed class WebSocketTransportTests
{
    /// <summary>A loopback port nobody listens on: a connect to it is refused.</summary>
    private static string RefusedAddress()
    {
        // Binding to port 0 lets the system pick a free port. The socket never calls Listen and is
        // released on return, after the port number has been read into the address.
        using var probe = new Socket(SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return "ws://127.0.0.1:" + ((IPEndPoint)probe.LocalEndPoint!).Port + "/";
    }

    [Fact]
    public void Init_Web_makes_a_websocket_transport_offering_binary_then_base64()
    {
        // Init only builds the transport: the session's id 3 is passed on, while the client
        // connection and the address stay null until Connect.
        using var loop = new MainLoop();
        var session = new TestSession(3, loop.Runtime);
        session.Init(TavrelProtocolType.Web);
        var transport = Assert.IsType<WebSocket>(session.client);
        Assert.Equal(3, transport.id);
        Assert.Equal(["binary", "base64"], transport.subProtocols);
        Assert.Equal(SocketBase.EState.None, transport.state);
        Assert.Null(transport.ws);
        Assert.Null(transport.address);
        Assert.True(session.websocketSendImmediately);
    }

    [Fact]
    public void Connect_while_connecting_is_refused_and_Reconnect_only_warns()
    {
        using var loop = new MainLoop();
        var transport = new WebSocket(1, loop.Runtime);
        transport.Connect(RefusedAddress());
        // The client's events wait for the main loop, so the transport is still connecting.
        Assert.Equal(SocketBase.EState.Connecting, transport.state);
        // The message is built from the type, the id 1 and the current state, so all three must
        // stay in it.
        var e = Assert.Throws<InvalidOperationException>(() => transport.Connect(RefusedAddress()));
        Assert.Equal("非法操作 WebSocket 1 Connect state is Connecting", e.Message);
        transport.Reconnect();
        Assert.True(loop.Log.Contains(NetworkLogLevel.Warning, "Reconnect websocket state is connecting"));
        // One start entry, from the first Connect: neither the refused Connect nor Reconnect began
        // another attempt.
        Assert.Equal(1, loop.Log.Count("开始"));
        transport.Dispose();
    }

    [Theory]
    [InlineData("ws://127.0.0.1:1/game")]
    [InlineData("wss://localhost:1/a%20b?zone=7")] // escapes and a query stay as written
    public void Connect_with_a_uri_hands_its_text_to_the_client_unchanged(string text)
    {
        using var loop = new MainLoop();
        var transport = new WebSocket(1, loop.Runtime);
        var uri = new Uri(text);
        transport.Connect(uri);
        // OriginalString is compared because Uri.ToString would unescape: "a%20b" would become "a
        // b" and no longer be what the caller wrote.
        Assert.Equal(uri.OriginalString, transport.address);
        Assert.Equal(uri.OriginalString, transport.ws!.Address);
        transport.Dispose();
    }

    [Theory]
    [InlineData("http://127.0.0.1:80/")] // not a WebSocket scheme
    [InlineData("127.0.0.1:80")]         // a TCP-style address
    [InlineData("")]
    [InlineData("ws://")]
    public void An_address_the_client_cannot_use_is_a_clear_error_that_changes_nothing(string address)
    {
        using var loop = new MainLoop();
        var transport = new WebSocket(1, loop.Runtime);
        var e = Assert.Throws<ArgumentException>(() => transport.Connect(address));
        Assert.Equal("address", e.ParamName);
        // The address is checked before any field is set, so the same transport can still connect
        // with a good address below.
        Assert.Equal(SocketBase.EState.None, transport.state);
        Assert.Null(transport.address);
        Assert.Null(transport.ws);
        Assert.False(transport.isDisposed);
        transport.Connect(RefusedAddress());
        Assert.Equal(SocketBase.EState.Connecting, transport.state);
        transport.Dispose();
    }

    [Fact]
    public void A_refused_connect_reports_the_error_and_the_abnormal_close_on_the_main_thread()
    {
        using var loop = new MainLoop();
        var transport = new WebSocket(1, loop.Runtime);
        NetworkException? error = null;
        // No managed thread has the id -1, so the check below cannot pass by accident.
        int raisedOn = -1;
        transport.onError += e =>
        {
            error = e;
            raisedOn = Environment.CurrentManagedThreadId;
        };
        string address = RefusedAddress();
        transport.Connect(address);
        loop.Expect(() => error is not null, "onError");

        Assert.Equal(loop.ThreadId, raisedOn);
        var web = Assert.IsType<WebException>(error);
        Assert.False(web.isPurposely);
        Assert.NotNull(web.errorArgs!.exception);
        Assert.Equal(Platform.WebSockets.WebSocketClient.AbnormalClosure, web.closeArgs!.code);
        // The close reason is empty, which leaves the two spaces before False.
        Assert.True(loop.Log.Contains(NetworkLogLevel.Warning, $"{address} closed. StatusCode: 1006, Reason:  False"));
        // One failed connect uses the transport up: it drops its client and refuses another
        // Connect, so a retry needs a new transport.
        Assert.True(transport.isDisposed);
        Assert.Null(transport.ws);
        Assert.Throws<ObjectDisposedException>(() => transport.Connect(address));
    }

    public enum RefusedSend
    {
        Empty,
        Disposed,
        NoHandshake,
    }

    [Theory]
    [InlineData(RefusedSend.Empty, "要发送的数据长度为 0", 4)]        // the buffer is left as it is
    [InlineData(RefusedSend.Disposed, "已不可用，不可发送", 0)]      // the buffer is emptied
    [InlineData(RefusedSend.NoHandshake, "scp 从未握手成功，不可发送", 0)] // a stable connection without a handshake sends nothing
    public void A_send_that_cannot_go_out_warns_and_returns_false(RefusedSend kind, string warning, int lengthAfter)
    {
        using var loop = new MainLoop();
        var transport = new WebSocket(1, loop.Runtime);
        var buffer = new ByteBuffer(16, Endianness.Little);
        // The int puts 4 bytes in the buffer. Nothing is written for Empty, so its expected length
        // is set to 0 here whatever the row holds.
        if (kind != RefusedSend.Empty) buffer.Write(0x01020304, Endianness.Little);
        else lengthAfter = 0;
        if (kind == RefusedSend.Disposed) transport.Dispose();
        if (kind == RefusedSend.NoHandshake) transport.stableConnection = new StableConnection("zone", 1, 64);

        Assert.False(transport.Send(buffer));
        Assert.True(loop.Log.Contains(NetworkLogLevel.Warning, warning));
        // In the Disposed and NoHandshake cases the 4 bytes are gone after the refusal, so a
        // caller cannot send the same buffer again without refilling it.
        Assert.Equal(lengthAfter, buffer.length);
        Assert.Equal(0, transport.messagesSent);
        // Two of the rows have no stable connection, and the fallback to 0 lets one assertion
        // cover them too.
        Assert.Equal(0, transport.stableConnection?.sentLength ?? 0);
    }

    [Fact]
    public void Disconnect_without_a_client_connection_only_warns()
    {
        using var loop = new MainLoop();
        var transport = new WebSocket(1, loop.Runtime);
        NetworkException? error = null;
        transport.onError += e => error = e;
        transport.Disconnect(true);
        // A frame gives a queued error the chance to arrive; without it the null check below would
        // prove little.
        loop.Frame();
        Assert.True(loop.Log.Contains(NetworkLogLevel.Warning, "Disconnect fail. ws == null"));
        Assert.Null(error);
        Assert.False(transport.isDisposed);
        transport.Dispose();
        // No client was ever made here, yet the warning now names the disposed state instead of
        // the null client.
        transport.Disconnect(true);
        Assert.True(loop.Log.Contains(NetworkLogLevel.Warning, "Disconnect fail. socket id:1 is disposed"));
    }
}
