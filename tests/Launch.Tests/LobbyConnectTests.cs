/*
 * Drives the lobby's connect panel with pointer clicks against game servers and checks its lines,
 * its state text and its buttons. ConnectPanelBed supplies the lobby, the servers and their
 * addresses, which are keyed by transport name and by whether the connection is stable. A typical
 * test opens the panel, picks a transport and the switches, presses connect and then runs frames
 * until an expected line appears, because the network answers later than the click. Server faults
 * force the resets, refusals and stalls. Panel members are read by name through Prop, so a renamed
 * property shows up at run time, not when compiling.
 */
using System.Net.WebSockets;
using Engine;

namespace Launch.Tests;

/// <summary>The lobby's connect panel, driven by the pointer as a player would, against real game servers on loopback.</summary>
[Collection("Engine")]
public sealed class LobbyConnectTests
{
    /// <summary>
    /// The text the send button sends. The tests never type it, so it must equal the panel's own
    /// message; being Chinese, it also takes multi-byte characters through each transport.
    /// </summary>
    private const string Echo = "你好，服务器！";
    /// <summary>
    /// The order must match the index given to TransportButton, and the names are also keys of the
    /// bed's Addresses.
    /// </summary>
    private static readonly string[] Transports = ["TCP", "WebSocket", "UDP"];

    /// <summary>
    /// No row pairs UDP with the stable connection, since the panel switches that off for UDP.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(0, true, false, false)] // the stable connection's handshake, then RC4 both ways
    [InlineData(0, false, true, false)] // compressed client frames
    [InlineData(0, true, true, false)]
    [InlineData(0, false, false, true)] // inside TLS, the server's authority trusted through the app's trusted roots
    [InlineData(0, true, true, true)]
    [InlineData(1, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(1, false, true, false)]
    [InlineData(1, true, true, true)] // wss:// with the stable connection and compression
    [InlineData(2, false, false, false)]
    [InlineData(2, false, true, false)]
    public void Connect_and_send_show_the_echoed_message(int transport, bool stable, bool compress, bool tls)
    {
        using var lobby = new ConnectPanelBed(tls: tls);
        string name = Transports[transport];
        lobby.Click((UIButton)ConnectPanelBed.Prop(lobby.Lobby, "ConnectButton")!);
        Assert.True(lobby.Panel.SceneObject.ActiveInHierarchy);
        lobby.Click(lobby.TransportButton(transport));
        if (stable) lobby.Click(lobby.PanelButton("StableButton"));
        if (compress) lobby.Click(lobby.PanelButton("CompressButton"));
        // The switches are toggles. A pair that matches also proves that both start off, as a
        // switch that is not wanted is left unclicked.
        Assert.Equal((stable, compress), ((bool)ConnectPanelBed.Prop(lobby.Panel, "Stable")!, (bool)ConnectPanelBed.Prop(lobby.Panel, "Compressed")!));

        lobby.Click(lobby.PanelButton("ConnectButton"));
        // Stable and plain connections go to different servers, so the counts below must be read
        // from the one this row uses.
        var server = lobby.ServerFor(stable);
        string address = lobby.Addresses[(name, stable)];
        lobby.RunUntilLine(l => l == "已连接 " + address, "the connected line");
        Assert.Contains($"正在连接 {address}（{name}，稳定连接{(stable ? "开" : "关")}，压缩{(compress ? "开" : "关")}）", lobby.Lines);

        // Two sends without waiting for an answer, to show that each echo is numbered for its own
        // message.
        lobby.Click(lobby.PanelButton("SendButton"));
        lobby.Click(lobby.PanelButton("SendButton"));
        lobby.RunUntilLine(l => l == "回显 #2：" + Echo, "the second echo");
        // Sorted, because the first echo may arrive before or after the second send's line. In
        // ordinal order 发 (U+53D1) comes before 回 (U+56DE), so the sends come first.
        Assert.Equal(["发送 #1：" + Echo, "发送 #2：" + Echo, "回显 #1：" + Echo, "回显 #2：" + Echo],
            lobby.Lines.Where(l => l.StartsWith("发送", StringComparison.Ordinal) || l.StartsWith("回显", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Equal(2, server.Received.Count(m => m.PtoId == server.Protocol.EchoRequest));
        Assert.Equal(0, server.CheckByteErrors);
        // One handshake: two messages on the same connection must not cause another.
        if (stable) Assert.Equal(1, server.Handshakes);
        // The network library's lines went to the engine's log through the app's wiring.
        Assert.Contains(lobby.Bed.Logs.Messages(LogLevel.Info), m => m.Contains($"protocolType:{(transport == 0 ? "Tcp" : transport == 1 ? "Web" : "Udp")}", StringComparison.Ordinal));

        // Closing the panel ends the session: the server sees the connection go.
        lobby.Click(lobby.PanelButton("CloseButton"));
        Assert.False(lobby.Panel.SceneObject.ActiveInHierarchy);
        lobby.Bed.Run(() => server.OpenConnections == 0);
        Assert.Empty(lobby.Bed.Logs.Messages(LogLevel.Exception));
    }

    /// <summary>
    /// `back` is the transport chosen after UDP: 0 for TCP, 1 for WebSocket.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void UDP_greys_out_the_stable_switch_and_the_other_transports_bring_the_choice_back(int back)
    {
        using var lobby = new ConnectPanelBed();
        lobby.OpenPanel();
        var stable = lobby.PanelButton("StableButton");
        // The colours are taken from the button in each state and compared with one another, so a
        // new palette does not break the test.
        var idle = ConnectPanelBed.Background(stable);
        lobby.Click(stable);
        Assert.Equal("稳定连接：开", ConnectPanelBed.Caption(stable));
        var gold = ConnectPanelBed.Background(stable);
        Assert.NotEqual(idle, gold);

        lobby.Click(lobby.TransportButton(2));
        Assert.Equal("稳定连接：关", ConnectPanelBed.Caption(stable));
        Assert.False(stable.Interactable);
        // Greyed out as the disconnect button is while there is nothing to disconnect.
        Assert.Equal(ConnectPanelBed.Background(lobby.PanelButton("DisconnectButton")), ConnectPanelBed.Background(stable));
        // A click on the greyed switch must change neither its caption nor the value behind it.
        lobby.Click(stable);
        Assert.Equal("稳定连接：关", ConnectPanelBed.Caption(stable));
        Assert.False((bool)ConnectPanelBed.Prop(lobby.Panel, "Stable")!);

        string udp = lobby.Addresses[("UDP", false)];
        lobby.Click(lobby.PanelButton("ConnectButton"));
        // Being the first line, it also shows that the clicks on the switches and transports
        // printed nothing.
        Assert.Equal($"正在连接 {udp}（UDP，稳定连接关，压缩关）", lobby.Lines[0]);
        lobby.RunUntilLine(l => l == "已连接 " + udp, "the connected line");
        lobby.Click(lobby.PanelButton("SendButton"));
        lobby.RunUntilLine(l => l == "回显 #1：" + Echo, "the echo");
        Assert.DoesNotContain(lobby.Lines, l => l.Contains("稳定连接开", StringComparison.Ordinal));

        // The player's choice was kept: the stable connection is on again with TCP or WebSocket.
        lobby.Click(lobby.TransportButton(back));
        Assert.Equal("稳定连接：开", ConnectPanelBed.Caption(stable));
        Assert.True(stable.Interactable);
        Assert.Equal(gold, ConnectPanelBed.Background(stable));
        // Pressed while the UDP session is still open: connecting again must work without a
        // disconnect first.
        lobby.Click(lobby.PanelButton("ConnectButton"));
        lobby.RunUntilLine(l => l == "已连接 " + lobby.Addresses[(Transports[back], true)], "the stable connection's connected line");
        // Exactly one handshake in the whole test, so the earlier UDP connection did not use the
        // stable server.
        Assert.Equal(1, lobby.StableServer.Handshakes);
    }

    /// <summary>
    /// With nothing handed over, the panel has no address to connect to. TCP has its own wording
    /// for a missing stable address.
    /// </summary>
    [Theory]
    [InlineData(0, false, "没有TCP服务器地址")]
    [InlineData(0, true, "没有TCP稳定连接服务器地址")]
    [InlineData(1, false, "没有WebSocket服务器地址")]
    [InlineData(2, false, "没有UDP服务器地址")]
    public void A_transport_without_an_address_says_so_and_sends_nothing(int transport, bool stable, string expected)
    {
        using var lobby = new ConnectPanelBed(handOver: false);
        lobby.Click((UIButton)ConnectPanelBed.Prop(lobby.Lobby, "ConnectButton")!);
        lobby.Click(lobby.TransportButton(transport));
        if (stable) lobby.Click(lobby.PanelButton("StableButton"));
        lobby.Click(lobby.PanelButton("ConnectButton"));

        Assert.Equal(expected, lobby.LastLine);
        // The attempt must stop before a session is made; that is why the send below is refused.
        Assert.Null(ConnectPanelBed.Prop(lobby.Panel, "Session"));
        lobby.Click(lobby.PanelButton("SendButton"));
        Assert.Equal("未连接，无法发送", lobby.LastLine);
    }

    /// <summary>
    /// The same reset reads differently by transport: TCP reports the reset itself, WebSocket just
    /// a connection that ended unexpectedly.
    /// </summary>
    [Theory]
    [InlineData(0, "连接断开：连接被服务器重置")]
    [InlineData(1, "连接断开：连接意外断开")]
    public void A_server_that_resets_ends_in_a_disconnect_line_and_a_new_connect_works(int transport, string expected)
    {
        using var lobby = new ConnectPanelBed();
        lobby.Click((UIButton)ConnectPanelBed.Prop(lobby.Lobby, "ConnectButton")!);
        lobby.Click(lobby.TransportButton(transport));
        lobby.Click(lobby.PanelButton("ConnectButton"));
        lobby.RunUntilLine(l => l.StartsWith("已连接 ", StringComparison.Ordinal), "the connected line");

        lobby.Plain.Faults.ResetConnections();
        lobby.RunUntilLine(l => l.StartsWith("连接断开：", StringComparison.Ordinal), "the disconnect line");
        Assert.Equal(expected, lobby.LastLine);
        Assert.False(lobby.Connected);
        Assert.Equal("状态：未连接", lobby.StateText);

        lobby.Click(lobby.PanelButton("ConnectButton"));
        // Waits for the state and not for a connected line, because the first connection's line is
        // still in the list and would match at once.
        lobby.Bed.Run(() => lobby.Connected);
        lobby.Click(lobby.PanelButton("SendButton"));
        lobby.RunUntilLine(l => l == "回显 #1：" + Echo, "the echo on the new connection");
    }

    /// <summary>
    /// `reason` is what the player reads; `raw` is part of the library's own text, which belongs in
    /// the log and not in the panel.
    /// </summary>
    [Theory]
    [InlineData(0, true, "连接被服务器重置", "SocketException")]
    [InlineData(1, true, "连接意外断开", "CloseCode: 1006")]
    [InlineData(0, false, "连接被服务器重置", "SocketException")]
    [InlineData(1, false, "连接意外断开", "CloseCode: 1006")]
    public void A_lost_stable_connection_counts_its_reconnect_attempts_on_one_line(int transport, bool serverComesBack, string reason, string raw)
    {
        using var lobby = new ConnectPanelBed();
        lobby.OpenPanel();
        lobby.Click(lobby.TransportButton(transport));
        lobby.Click(lobby.PanelButton("StableButton"));
        lobby.Click(lobby.PanelButton("ConnectButton"));
        lobby.RunUntilLine(l => l.StartsWith("已连接 ", StringComparison.Ordinal), "the connected line");
        lobby.Click(lobby.PanelButton("SendButton"));
        lobby.RunUntilLine(l => l == "回显 #1：" + Echo, "the echo");

        var server = lobby.StableServer;
        // Refusal is set before the reset; the other way round, a quick client could reconnect in
        // between and no attempts would be counted.
        server.Faults.RefuseConnections = true;
        server.Faults.ResetConnections();
        // Every frame: at most one counting line, and each new text of it counts one attempt more.
        var shown = new List<string>();
        // Gathered along the way, because the reconnecting state is over by the time the
        // assertions run.
        var states = new HashSet<string>();
        // Records the counting line and the state at each check, and returns true once the latest
        // text carries the given attempt number. Pass -1 to record without waiting for a number,
        // as no line ends with that count.
        bool Watch(int attempts)
        {
            var counting = lobby.Lines.Where(l => l.Contains("重新连接中", StringComparison.Ordinal)).ToList();
            Assert.True(counting.Count <= 1, "more than one reconnect line:\n" + string.Join("\n", lobby.Lines));
            if (counting.Count == 1 && (shown.Count == 0 || shown[^1] != counting[0])) shown.Add(counting[0]);
            states.Add(lobby.StateText);
            return shown.Count > 0 && shown[^1].EndsWith($"（第 {attempts} 次）", StringComparison.Ordinal);
        }
        // The expected text after n attempts. The series opens with a line that has no number, so
        // n = 0 is a case of its own.
        string Counted(int n) => n == 0 ? $"{reason}，重新连接中…" : $"{reason}，重新连接中…（第 {n} 次）";

        string end;
        if (serverComesBack)
        {
            lobby.Bed.Run(() => Watch(3), limitSeconds: 20);
            // Let back in after the third attempt is shown, so the success must come from a later
            // retry.
            server.Faults.RefuseConnections = false;
            lobby.Bed.Run(() => { Watch(-1); return lobby.LastLine == "已重新连接"; }, limitSeconds: 20);
            end = "已重新连接";
        }
        else
        {
            // The library gives up at its tenth count: nine attempts are made.
            lobby.Bed.Run(() => { Watch(-1); return lobby.LastLine.StartsWith("重新连接失败：", StringComparison.Ordinal); }, limitSeconds: 30);
            end = "重新连接失败：" + reason;
        }
        // Compared with Counted(0), Counted(1) and so on, which catches a skipped, repeated or
        // reordered count.
        Assert.Equal(Enumerable.Range(0, shown.Count).Select(Counted), shown);
        // The opening text plus counts 1 to 3 makes at least 4; with the server gone, the opening
        // text plus 1 to 9 makes 10.
        Assert.True(shown.Count >= (serverComesBack ? 4 : 10), string.Join("\n", shown));
        // The counting line stays where it was, the last count on it, and the end of the series follows it.
        Assert.Equal([shown[^1], end], lobby.Lines.TakeLast(2));
        Assert.Contains("状态：重新连接中", states);
        Assert.DoesNotContain(lobby.Lines, l => l.Contains("CloseCode", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        // The library's own text of the cause went to the engine log.
        Assert.Contains(lobby.Bed.Logs.Messages(LogLevel.Warning), m => m.Contains("ConnectScreen", StringComparison.Ordinal) && m.Contains(raw, StringComparison.Ordinal));

        if (serverComesBack)
        {
            Assert.Equal("状态：已连接", lobby.StateText);
            // The server took this as a resumed connection, not as a fresh one.
            Assert.Equal(1, server.ReconnectsAccepted);
            lobby.Click(lobby.PanelButton("SendButton"));
            // Numbered #2, since the count of messages carries on across the reconnect.
            lobby.RunUntilLine(l => l == "回显 #2：" + Echo, "the echo after the reconnect");
        }
        else
        {
            // Ten texts less the opening one without a number.
            Assert.Equal(9, shown.Count - 1);
            Assert.Equal("状态：未连接", lobby.StateText);
            Assert.False(lobby.PanelButton("DisconnectButton").Interactable);
            // Giving up drops the session, as a disconnect by hand does.
            Assert.Null(ConnectPanelBed.Prop(lobby.Panel, "Session"));
        }
    }

    /// <summary>
    /// One row for each close status with wording of its own. The enum's numbers are the protocol's
    /// close codes, for example 1008 for PolicyViolation.
    /// </summary>
    [Theory]
    [InlineData(WebSocketCloseStatus.NormalClosure, "服务器关闭了连接")]
    [InlineData(WebSocketCloseStatus.EndpointUnavailable, "服务器已停止服务")]
    [InlineData(WebSocketCloseStatus.PolicyViolation, "服务器拒绝了这次连接")]
    [InlineData(WebSocketCloseStatus.MessageTooBig, "消息过大")]
    [InlineData(WebSocketCloseStatus.InternalServerError, "服务器内部错误")]
    public void A_WebSocket_the_server_closes_says_why_in_words(WebSocketCloseStatus status, string words)
    {
        using var lobby = new ConnectPanelBed();
        lobby.OpenPanel();
        lobby.Click(lobby.TransportButton(1));
        lobby.Click(lobby.PanelButton("ConnectButton"));
        lobby.RunUntilLine(l => l == "已连接 " + lobby.Addresses[("WebSocket", false)], "the connected line");

        lobby.PlainWeb.CloseConnections(status, "closed by the test");
        lobby.RunUntilLine(l => l.StartsWith("连接断开：", StringComparison.Ordinal), "the disconnect line");

        Assert.Equal("连接断开：" + words, lobby.LastLine);
        Assert.Equal("状态：未连接", lobby.StateText);
        // The server's own description and the code must stay out of the panel; the line below
        // looks for the code in the log.
        Assert.DoesNotContain(lobby.Lines, l => l.Contains("closed by the test", StringComparison.Ordinal) || l.Contains("CloseCode", StringComparison.Ordinal));
        Assert.Contains(lobby.Bed.Logs.Messages(LogLevel.Warning), m => m.Contains($"close code {(int)status}", StringComparison.Ordinal));
    }

    /// <summary>
    /// The stable rows hold the connection up by stalling the server, the UDP row by muting its
    /// answers.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_disconnect_button_and_the_state_line_follow_the_session(int transport, bool stable)
    {
        using var lobby = new ConnectPanelBed();
        lobby.OpenPanel();
        var disconnect = lobby.PanelButton("DisconnectButton");
        // Taken while there is nothing to disconnect, as the reference for the greyed look later
        // on.
        var greyed = ConnectPanelBed.Background(disconnect);
        Assert.Equal("状态：未连接", lobby.StateText);
        Assert.False(disconnect.Interactable);
        // With no session the click must do nothing, not even print a line.
        lobby.Click(disconnect);
        Assert.Empty(lobby.Lines);

        lobby.Click(lobby.TransportButton(transport));
        if (stable) lobby.Click(lobby.PanelButton("StableButton"));
        var server = lobby.ServerFor(stable);
        // The server holds back its answer, so the connection stays on its way.
        if (stable) server.Faults.Stall();
        else lobby.Udp.Mute = true;
        lobby.Click(lobby.PanelButton("ConnectButton"));
        // Ten frames give a connection time to complete if the server were answering, so the state
        // below shows that it is really waiting.
        for (int i = 0; i < 10; i++) lobby.Bed.StepFrame();
        Assert.Equal("状态：连接中", lobby.StateText);
        Assert.True(disconnect.Interactable);
        Assert.NotEqual(greyed, ConnectPanelBed.Background(disconnect));

        // Disconnecting must also work on an attempt that has not finished, and leave the same
        // state as ending a live connection.
        lobby.Click(disconnect);
        Assert.Equal("已断开", lobby.LastLine);
        Assert.Equal("状态：未连接", lobby.StateText);
        Assert.False(disconnect.Interactable);
        Assert.Equal(greyed, ConnectPanelBed.Background(disconnect));
        Assert.Null(ConnectPanelBed.Prop(lobby.Panel, "Session"));
        if (stable) server.Faults.Release();
        else lobby.Udp.Mute = false;

        // A second attempt must succeed after the abandoned one, so nothing of the first may block
        // the panel.
        lobby.Click(lobby.PanelButton("ConnectButton"));
        lobby.RunUntilLine(l => l == "已连接 " + lobby.Addresses[(Transports[transport], stable)], "the connected line");
        Assert.Equal("状态：已连接", lobby.StateText);
        Assert.True(disconnect.Interactable);
        // Waits for the server's own count, which can lag behind the panel. It must settle at one,
        // so the abandoned attempt may not remain as a second open connection.
        lobby.Bed.Run(() => server.OpenConnections == 1);

        lobby.Click(disconnect);
        Assert.Equal("已断开", lobby.LastLine);
        Assert.Equal("状态：未连接", lobby.StateText);
        Assert.False(disconnect.Interactable);
        // The panel reports the disconnect at once, while the server learns of it some frames
        // later.
        lobby.Bed.Run(() => server.OpenConnections == 0);
        lobby.Click(lobby.PanelButton("SendButton"));
        Assert.Equal("未连接，无法发送", lobby.LastLine);
        Assert.Empty(lobby.Bed.Logs.Messages(LogLevel.Exception));
    }
}
