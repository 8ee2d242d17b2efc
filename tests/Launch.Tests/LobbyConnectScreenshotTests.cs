using System.Numerics;
using Engine.Desktop;

namespace Launch.Tests;

/// <summary>The connect panel and the lobby's quit question as a player sees them, in a real window (540 x 960) with the
/// canvas renderer, clicked with a scripted pointer and keys. The pictures go to LAUNCH_SCREENSHOTS_DIR when it is set
/// (docs/screenshots), else to a temp folder.</summary>
[Collection("Engine")]
public sealed class LobbyConnectScreenshotTests : IDisposable
{
    // The switch sprite tinted gold (chosen) and dark (greyed out), the blue, red, green and grey button sprites,
    // each half way up the button's left end.
    private static readonly Rgba Gold = new(224, 191, 106);
    private static readonly Rgba Off = new(49, 57, 77);
    private static readonly Rgba Blue = new(64, 139, 235);
    private static readonly Rgba Red = new(209, 83, 74);
    private static readonly Rgba Green = new(57, 162, 102);
    private static readonly Rgba Grey = new(97, 107, 129);
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "h18-shots-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;

    public LobbyConnectScreenshotTests()
    {
        _folder = ScreenshotFolder.Resolve(_temp);
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    [WindowFact]
    public void The_connect_panel_with_an_echoed_message()
    {
        using var lobby = new ConnectPanelBed(new LaunchOptions { Windowed = true });
        lobby.Click((UIButton)ConnectPanelBed.Prop(lobby.Lobby, "ConnectButton")!);
        lobby.Click(lobby.PanelButton("StableButton"));
        lobby.Click(lobby.PanelButton("ConnectButton"));
        lobby.RunUntilLine(l => l == "已连接 " + lobby.Addresses[("TCP", true)], "the connected line");
        lobby.Click(lobby.PanelButton("SendButton"));
        lobby.Click(lobby.PanelButton("SendButton"));
        lobby.RunUntilLine(l => l == "回显 #2：你好，服务器！", "the second echo");
        for (int i = 0; i < 10; i++) lobby.Bed.StepFrame();

        string path = Path.Combine(_folder, "lobby-connect.png");
        if (File.Exists(path)) File.Delete(path);
        lobby.Bed.Screenshot(path);
        Assert.True(File.Exists(path), $"{path} was not written");
        Assert.Equal("状态：已连接", lobby.StateText);
        using (var capture = lobby.Bed.Window.CaptureScreen())
        {
            // The chosen transport and the stable switch in gold, "连接" in blue, "断开" in red while connected, "发送" in green.
            AssertNear(capture, lobby.TransportButton(0), Gold);
            AssertNear(capture, lobby.PanelButton("StableButton"), Gold);
            AssertNear(capture, lobby.PanelButton("ConnectButton"), Blue);
            AssertNear(capture, lobby.PanelButton("DisconnectButton"), Red);
            AssertNear(capture, lobby.PanelButton("SendButton"), Green);
        }

        // With UDP chosen the stable switch is drawn greyed out, as "断开" is once disconnected.
        lobby.Click(lobby.TransportButton(2));
        lobby.Click(lobby.PanelButton("DisconnectButton"));
        for (int i = 0; i < 3; i++) lobby.Bed.StepFrame();
        using (var capture = lobby.Bed.Window.CaptureScreen())
        {
            AssertNear(capture, lobby.TransportButton(2), Gold);
            AssertNear(capture, lobby.PanelButton("StableButton"), Off);
            AssertNear(capture, lobby.PanelButton("DisconnectButton"), Off);
        }
    }

    [WindowFact]
    public void The_quit_question_over_the_lobby_and_quitting_closes_the_window()
    {
        using var lobby = new ConnectPanelBed(new LaunchOptions { Windowed = true });
        lobby.PressKey(Engine.Key.Escape);
        for (int i = 0; i < 10; i++) lobby.Bed.StepFrame();
        Assert.True((bool)ConnectPanelBed.Prop(lobby.Lobby, "IsAskingToQuit")!);

        string path = Path.Combine(_folder, "lobby-quit.png");
        if (File.Exists(path)) File.Delete(path);
        lobby.Bed.Screenshot(path);
        Assert.True(File.Exists(path), $"{path} was not written");
        var confirm = (UIButton)ConnectPanelBed.Prop(lobby.Lobby, "QuitConfirmButton")!;
        using (var capture = lobby.Bed.Window.CaptureScreen())
        {
            // "退出" in red, "取消" in grey, over the dimmed lobby.
            AssertNear(capture, confirm, Red);
            AssertNear(capture, (UIButton)ConnectPanelBed.Prop(lobby.Lobby, "QuitCancelButton")!, Grey);
        }
        Assert.False(lobby.Bed.Window.ShouldClose);

        lobby.Click(confirm);
        Assert.True(lobby.Bed.Window.ShouldClose);
    }

    /// <summary>Checks a pixel inside the left end of <paramref name="component"/>, half way up: clear of a centred
    /// caption and of the rounded corners of its sprite.</summary>
    private static void AssertNear(ScreenCapture capture, Engine.UI.UIComponent component, Rgba expected)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        component.RectTransform!.GetWorldCorners(corners);
        var at = new Vector2(corners[0].X + 12, (corners[0].Y + corners[2].Y) / 2f);
        var pixel = capture.GetPixel((int)at.X, (int)at.Y);
        int distance = Math.Abs(pixel.R - expected.R) + Math.Abs(pixel.G - expected.G) + Math.Abs(pixel.B - expected.B);
        Assert.True(distance < 30, $"pixel near {at} of '{component.Name}' is {pixel}, expected about {expected}");
    }
}
