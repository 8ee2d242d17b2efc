using Engine;

namespace Launch.Tests;

/// <summary>The lobby's connect panel, driven by the pointer as a player would, against real game servers on loopback.</summary>
[Collection("Engine")]
public sealed class LobbyConnectTests
{
    private const string Echo = "你好，服务器！";
    private static readonly string[] Transports = ["TCP", "WebSocket", "UDP"];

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
        Assert.Equal((stable, compress), ((bool)ConnectPanelBed.Prop(lobby.Panel, "Stable")!, (bool)ConnectPanelBed.Prop(lobby.Panel, "Compressed")!));

        lobby.Click(lobby.PanelButton("ConnectButton"));
        var server = lobby.ServerFor(stable);
        string address = lobby.Addresses[(name, stable)];
        lobby.RunUntilLine(l => l == "已连接 " + address, "the connected line");
        Assert.Contains($"正在连接 {address}（{name}，稳定连接{(stable ? "开" : "关")}，压缩{(compress ? "开" : "关")}）", lobby.Lines);

        lobby.Click(lobby.PanelButton("SendButton"));
        lobby.Click(lobby.PanelButton("SendButton"));
        lobby.RunUntilLine(l => l == "回显 #2：" + Echo, "the second echo");
        Assert.Equal(["发送 #1：" + Echo, "发送 #2：" + Echo, "回显 #1：" + Echo, "回显 #2：" + Echo],
            lobby.Lines.Where(l => l.StartsWith("发送", StringComparison.Ordinal) || l.StartsWith("回显", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Equal(2, server.Received.Count(m => m.PtoId == server.Protocol.EchoRequest));
        Assert.Equal(0, server.CheckByteErrors);
        if (stable) Assert.Equal(1, server.Handshakes);
        // The network library's lines went to the engine's log through the app's wiring.
        Assert.Contains(lobby.Bed.Logs.Messages(LogLevel.Info), m => m.Contains($"protocolType:{(transport == 0 ? "Tcp" : transport == 1 ? "Web" : "Udp")}", StringComparison.Ordinal));

        // Closing the panel ends the session: the server sees the connection go.
        lobby.Click(lobby.PanelButton("CloseButton"));
        Assert.False(lobby.Panel.SceneObject.ActiveInHierarchy);
        lobby.Bed.Run(() => server.OpenConnections == 0);
        Assert.Empty(lobby.Bed.Logs.Messages(LogLevel.Exception));
    }

    [Fact]
    public void UDP_with_the_stable_connection_asked_for_connects_without_it_and_says_so()
    {
        using var lobby = new ConnectPanelBed();
        lobby.Click((UIButton)ConnectPanelBed.Prop(lobby.Lobby, "ConnectButton")!);
        lobby.Click(lobby.TransportButton(2));
        lobby.Click(lobby.PanelButton("StableButton"));
        lobby.Click(lobby.PanelButton("ConnectButton"));

        Assert.Contains("UDP 没有稳定连接，按普通连接", lobby.Lines);
        lobby.RunUntilLine(l => l == "已连接 " + lobby.Addresses[("UDP", false)], "the connected line");
        lobby.Click(lobby.PanelButton("SendButton"));
        lobby.RunUntilLine(l => l == "回显 #1：" + Echo, "the echo");
    }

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
        Assert.Null(ConnectPanelBed.Prop(lobby.Panel, "Session"));
        lobby.Click(lobby.PanelButton("SendButton"));
        Assert.Equal("未连接，无法发送", lobby.LastLine);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_server_that_resets_ends_in_a_disconnect_line_and_a_new_connect_works(int transport)
    {
        using var lobby = new ConnectPanelBed();
        lobby.Click((UIButton)ConnectPanelBed.Prop(lobby.Lobby, "ConnectButton")!);
        lobby.Click(lobby.TransportButton(transport));
        lobby.Click(lobby.PanelButton("ConnectButton"));
        lobby.RunUntilLine(l => l.StartsWith("已连接 ", StringComparison.Ordinal), "the connected line");

        lobby.Plain.Faults.ResetConnections();
        lobby.RunUntilLine(l => l.StartsWith("连接断开：", StringComparison.Ordinal), "the disconnect line");
        Assert.False(lobby.Connected);

        lobby.Click(lobby.PanelButton("ConnectButton"));
        lobby.Bed.Run(() => lobby.Connected);
        lobby.Click(lobby.PanelButton("SendButton"));
        lobby.RunUntilLine(l => l == "回显 #1：" + Echo, "the echo on the new connection");
    }
}
