using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace PatchScripts;

/// <summary>The lobby: its own canvas above the login scene with a title, the patch and app versions, a welcome line
/// from the resource package, a button that opens the connect panel and a button that quits.</summary>
/// <remarks>
/// The back key (<see cref="Back"/>) steps out one level: it closes the quit question or the connect panel, and in the
/// lobby itself asks before quitting, since one stray key press must not end the game. Every position, size, colour
/// and font size of the lobby is in <see cref="Create"/> (the connect panel's in <see cref="ConnectScreen"/>); units
/// are those of a 1080 x 1920 reference screen.
/// </remarks>
public sealed class LobbyScreen
{
    private static readonly Color Backdrop = new(0.05f, 0.10f, 0.13f);
    private static readonly Color Band = new(0.09f, 0.20f, 0.24f);
    private static readonly Color Gold = new(0.98f, 0.80f, 0.42f);
    private static readonly Color Soft = new(0.82f, 0.90f, 0.92f);
    private static readonly Color Red = new(0.80f, 0.28f, 0.26f);
    private static readonly Color Blue = new(0.22f, 0.52f, 0.93f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color Box = new(0.07f, 0.15f, 0.18f);
    private static readonly Color Grey = new(0.35f, 0.38f, 0.40f);

    private readonly SceneObject _root;

    private LobbyScreen(SceneObject root, Text title, Text versions, Text welcome, UIButton connect, ConnectScreen connectScreen, UIButton quit,
        SceneObject quitDialog, UIButton quitConfirm, UIButton quitCancel)
    {
        QuitDialog = quitDialog;
        QuitConfirmButton = quitConfirm;
        QuitCancelButton = quitCancel;
        _root = root;
        Title = title;
        Versions = versions;
        Welcome = welcome;
        ConnectButton = connect;
        Connect = connectScreen;
        QuitButton = quit;
    }

    /// <summary>The lobby's root object (its canvas).</summary>
    public SceneObject Root => _root;

    /// <summary>The title label.</summary>
    public Text Title { get; }

    /// <summary>The patch and app versions.</summary>
    public Text Versions { get; }

    /// <summary>The welcome line (from the resource package once it loaded).</summary>
    public Text Welcome { get; }

    /// <summary>"连接服务器": opens the connect panel.</summary>
    public UIButton ConnectButton { get; }

    /// <summary>The connect panel (hidden until <see cref="ConnectButton"/> is clicked).</summary>
    public ConnectScreen Connect { get; }

    /// <summary>The button that quits the game.</summary>
    public UIButton QuitButton { get; }

    /// <summary>"确定要退出游戏吗？": the question the back key asks in the lobby (hidden until then).</summary>
    public SceneObject QuitDialog { get; }

    /// <summary>The quit question's "退出": quits the game.</summary>
    public UIButton QuitConfirmButton { get; }

    /// <summary>The quit question's "取消": back to the lobby.</summary>
    public UIButton QuitCancelButton { get; }

    /// <summary>True while the quit question is on screen.</summary>
    public bool IsAskingToQuit => QuitDialog.ActiveSelf;

    /// <summary>Builds the lobby; <paramref name="quit"/> runs when the quit button, or the quit question's "退出", is clicked.</summary>
    public static LobbyScreen Create(string patchVersion, string appVersion, Action quit)
    {
        var root = new SceneObject("lobby", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 50;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();

        UiBuild.Panel(root, "backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Backdrop, blocksClicks: true);
        UiBuild.Panel(root, "band", new Vector2(0, 1), Vector2.One, new Vector2(0, -260), new Vector2(0, 520), Band, blocksClicks: false);
        var title = UiBuild.Label(root, "title", new Vector2(0, 1), Vector2.One, new Vector2(0, -420), new Vector2(-120, 160), "游戏大厅", 96, Gold, FontStyle.Bold);
        var versions = UiBuild.Label(root, "versions", new Vector2(0, 1), Vector2.One, new Vector2(0, -600), new Vector2(-120, 120),
            $"补丁版本 {patchVersion}\n应用版本 {appVersion}", 40, Soft, FontStyle.Normal);
        var welcome = UiBuild.Label(root, "welcome", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 40), new Vector2(-160, 200),
            "", 36, Soft, FontStyle.Normal);

        var quitButton = UiBuild.Button(root, "quit_btn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(420, 120),
            "退出游戏", 44, Red, Color.White, quit);
        ConnectScreen? panel = null;
        var connect = UiBuild.Button(root, "connect_btn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 530), new Vector2(420, 120),
            "连接服务器", 44, Blue, Color.White, () => panel!.Open());
        // Made last, the panel and the quit question are drawn over the rest of the lobby and catch the pointer first.
        panel = ConnectScreen.Create(root);

        var dialog = UiBuild.Panel(root, "quit_dialog", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Dim, blocksClicks: true);
        var box = UiBuild.Panel(dialog, "box", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 480), Box, blocksClicks: true);
        UiBuild.Label(box, "title", new Vector2(0, 1), Vector2.One, new Vector2(0, -90), new Vector2(-80, 100), "退出游戏", 56, Gold, FontStyle.Bold);
        UiBuild.Label(box, "message", new Vector2(0, 1), Vector2.One, new Vector2(0, -200), new Vector2(-80, 90), "确定要退出游戏吗？", 40, Soft, FontStyle.Normal);
        var confirm = UiBuild.Button(box, "confirm_btn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-190, 110), new Vector2(320, 120),
            "退出", 44, Red, Color.White, quit);
        var cancel = UiBuild.Button(box, "cancel_btn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(190, 110), new Vector2(320, 120),
            "取消", 44, Grey, Color.White, () => dialog.SetActive(false));
        dialog.SetActive(false);

        return new LobbyScreen(root, title, versions, welcome, connect, panel, quitButton, dialog, confirm, cancel);
    }

    /// <summary>The back key: closes the quit question, else the connect panel, else asks whether to quit.</summary>
    public void Back()
    {
        if (IsAskingToQuit) QuitDialog.SetActive(false);
        else if (Connect.IsOpen) Connect.Close();
        else QuitDialog.SetActive(true);
    }

    /// <summary>Shows the welcome line.</summary>
    public void SetWelcome(string text) => Welcome.Content = text;

    /// <summary>Removes the lobby.</summary>
    public void Destroy() => EngineObject.Destroy(_root);
}
