using System.Net.Sockets;
using GameServer;
using Platform.WebSockets;
using Protocols;
using Tavrel.ByteToolkit;
using Tavrel.Network;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using WebSocketCloseStatus = System.Net.WebSockets.WebSocketCloseStatus;

namespace Network.Tests;

/// <summary>The platform's WebSocket client stand-in on its own, against the game server's endpoint.</summary>
public sealed class WebSocketClientTests
{
    /// <summary>What a client raised, in order, on which thread.</summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();
        public readonly List<byte[]> Messages = new();
        public readonly HashSet<int> Threads = new();
        public WebSocketClosedEventArgs? Closed;
        public WebSocketErrorEventArgs? Error;

        public Recorder(WebSocketClient client)
        {
            client.Opened += (_, _) => Note("open");
            client.MessageReceived += (_, e) =>
            {
                Note("message");
                Messages.Add(e.ToArray());
            };
            client.Error += (_, e) =>
            {
                Note("error");
                Error = e;
            };
            client.Closed += (_, e) =>
            {
                Note("close");
                Closed = e;
            };
        }

        private void Note(string what)
        {
            Events.Add(what);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>Client-to-server frames as a session would pack them: the check byte sequence runs across them.</summary>
    private sealed class FrameMaker
    {
        private readonly Packer _packer = new();
        private readonly Writer _writer;

        public FrameMaker(NetworkRuntime runtime)
        {
            _writer = new Writer(runtime);
            _writer.AddHandler(_packer);
        }

        public byte[] Make(short ptoId, Client2Server message)
        {
            _packer.BeginPack(ptoId);
            message.Pack(_packer);
            _packer.EndPack();
            _writer.Execute();
            var buffer = _writer.GetBuffer()!;
            var bytes = buffer.array.AsSpan(buffer.head, buffer.length).ToArray();
            buffer.Reset();
            return bytes;
        }
    }

    private static string RefusedAddress()
    {
        using var probe = new Socket(SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return "ws://127.0.0.1:" + ((IPEndPoint)probe.LocalEndPoint!).Port + "/";
    }

    [Theory]
    [InlineData("http://127.0.0.1/")]
    [InlineData("127.0.0.1:80")]
    [InlineData("")]
    [InlineData("ws//127.0.0.1/")]
    public void An_address_that_is_not_ws_or_wss_is_refused(string address)
    {
        using var loop = new MainLoop();
        var e = Assert.Throws<ArgumentException>(() => new WebSocketClient(address, ["binary"]));
        Assert.Equal("address", e.ParamName);
    }

    [Theory]
    [InlineData("bin ary")]         // not a token
    [InlineData("binary", "binary")] // offered twice
    public void A_sub_protocol_that_cannot_be_offered_is_refused(params string[] protocols)
    {
        using var loop = new MainLoop();
        var e = Assert.Throws<ArgumentException>(() => new WebSocketClient("ws://127.0.0.1:1/", protocols));
        Assert.Equal("subProtocols", e.ParamName);
    }

    [Fact]
    public void A_client_made_off_the_main_thread_is_a_clear_error()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new WebSocketClient("ws://127.0.0.1:1/"));
            Assert.Contains("main thread", e.Message);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void A_refused_connect_raises_the_error_then_an_abnormal_close_and_only_when_the_main_thread_runs()
    {
        using var loop = new MainLoop();
        using var client = new WebSocketClient(RefusedAddress(), ["binary"]);
        var seen = new Recorder(client);
        var connect = client.ConnectAsync();
        // Waits without running the main thread's work (a bounded wait on a condition, not a sleep).
        Assert.True(SpinWait.SpinUntil(() => connect.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(connect.IsCompletedSuccessfully); // it never fails: the outcome comes as events
        Assert.Empty(seen.Events); // nothing runs until the main thread drains its context
        Assert.Equal(WebSocketReadyState.Closed, client.ReadyState);
        Assert.False(client.Send([1, 2, 3]));
        Assert.Throws<InvalidOperationException>(() => { _ = client.ConnectAsync(); });

        loop.Frame();
        Assert.Equal(["error", "close"], seen.Events);
        Assert.Equal([loop.ThreadId], seen.Threads);
        Assert.NotNull(seen.Error!.Exception);
        Assert.Equal(WebSocketClient.AbnormalClosure, seen.Closed!.Code);
        Assert.Equal("", seen.Closed.Reason);
        Assert.False(seen.Closed.WasClean);
    }

    [Fact]
    public void Queued_sends_leave_in_order_and_a_close_goes_out_after_them()
    {
        using var lo = new WebSocketLoopback(new GameServerOptions { RecordMessages = true });
        using var client = new WebSocketClient(lo.Endpoint.Url, ["binary", "base64"]);
        var seen = new Recorder(client);
        Assert.False(client.Send([0])); // not open yet
        client.ConnectAsync();
        lo.Loop.Expect(() => seen.Events.Contains("open"), "the open event");
        Assert.Equal("binary", client.SubProtocol);
        Assert.Equal(WebSocketReadyState.Open, client.ReadyState);

        var frames = new FrameMaker(lo.Loop.Runtime);
        short echo = lo.Server.Protocol.EchoRequest;
        // One burst from the main thread: far more than the one send the BCL client allows at a time.
        for (int i = 0; i < 200; i++) Assert.True(client.Send(frames.Make(echo, new rpc_server_echo { seq = i, text = "q" })));
        var closing = client.CloseAsync((WebSocketCloseStatus)4002, "done");
        Assert.Equal(WebSocketReadyState.Closing, client.ReadyState);
        Assert.False(client.Send(frames.Make(echo, new rpc_server_echo { seq = 200 })));
        lo.Loop.Expect(() => seen.Closed is not null, "the close event");

        Assert.True(closing.IsCompleted);
        Assert.Equal(Enumerable.Range(0, 200), lo.Server.Received.Select(m => m.Seq));
        Assert.Equal((WebSocketCloseStatus)4002, seen.Closed!.Code); // the server answers with the client's code
        Assert.Equal("done", seen.Closed.Reason);
        Assert.True(seen.Closed.WasClean);
        Assert.Null(seen.Error);
        Assert.Equal("close", seen.Events[^1]);
        Assert.Equal([lo.Loop.ThreadId], seen.Threads);
        Assert.Throws<ArgumentException>(() => { _ = client.CloseAsync(WebSocketCloseStatus.NormalClosure, new string('x', 124)); });
    }

    [Fact]
    public void A_message_over_the_limit_ends_the_connection_with_1009()
    {
        using var lo = new WebSocketLoopback();
        using var client = new WebSocketClient(lo.Endpoint.Url, ["binary"], new WebSocketClientOptions { MaxMessageBytes = 64 });
        var seen = new Recorder(client);
        client.ConnectAsync();
        lo.Loop.Expect(() => seen.Events.Contains("open"), "the open event");
        var frames = new FrameMaker(lo.Loop.Runtime);
        client.Send(frames.Make(lo.Server.Protocol.EchoRequest, new rpc_server_echo { seq = 1, text = "short" }));
        client.Send(frames.Make(lo.Server.Protocol.PushRequest, new rpc_server_push { count = 1, size = 200 }));
        lo.Loop.Expect(() => seen.Closed is not null, "the close event");

        Assert.Equal(["open", "message", "error", "close"], seen.Events); // the short reply still arrives whole
        Assert.IsType<InvalidDataException>(seen.Error!.Exception);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, seen.Closed!.Code);
        Assert.Equal(WebSocketReadyState.Closed, client.ReadyState);
    }

    [Fact]
    public void After_Dispose_nothing_more_is_raised()
    {
        using var lo = new WebSocketLoopback(new GameServerOptions { RecordMessages = true });
        var client = new WebSocketClient(lo.Endpoint.Url, ["binary"]);
        var seen = new Recorder(client);
        client.ConnectAsync();
        lo.Loop.Expect(() => seen.Events.Contains("open"), "the open event");
        var frames = new FrameMaker(lo.Loop.Runtime);
        client.Send(frames.Make(lo.Server.Protocol.EchoRequest, new rpc_server_echo { seq = 1 }));
        lo.Loop.Expect(() => lo.Server.Received.Count == 1, "the server to take the message");
        client.Dispose();
        lo.Loop.Expect(() => lo.Server.OpenConnections == 0, "the server to see the connection drop");
        lo.Loop.Frame();

        Assert.Equal(WebSocketReadyState.Closed, client.ReadyState);
        Assert.DoesNotContain("close", seen.Events);
        Assert.DoesNotContain("error", seen.Events);
        Assert.Throws<ObjectDisposedException>(() => { _ = client.ConnectAsync(); });
    }
}
