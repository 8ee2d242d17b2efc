using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace PatchScripts;

/// <summary>The lobby: its own canvas above the login scene with a title, the patch and app versions, a welcome line
/// from the resource package and a button that quits.</summary>
/// <remarks>Every position, size, colour and font size of the lobby is in <see cref="Create"/>; units are those of a
/// 1080 x 1920 reference screen.</remarks>
public sealed class LobbyScreen
{
    private static readonly Color Backdrop = new(0.05f, 0.10f, 0.13f);
    private static readonly Color Band = new(0.09f, 0.20f, 0.24f);
    private static readonly Color Gold = new(0.98f, 0.80f, 0.42f);
    private static readonly Color Soft = new(0.82f, 0.90f, 0.92f);
    private static readonly Color Red = new(0.80f, 0.28f, 0.26f);

    private readonly SceneObject _root;

    private LobbyScreen(SceneObject root, Text title, Text versions, Text welcome, UIButton quit)
    {
        _root = root;
        Title = title;
        Versions = versions;
        Welcome = welcome;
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

    /// <summary>The button that quits the game.</summary>
    public UIButton QuitButton { get; }

    /// <summary>Builds the lobby; <paramref name="quit"/> runs when the quit button is clicked.</summary>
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

        Panel(root, "backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Backdrop, blocksClicks: true);
        Panel(root, "band", new Vector2(0, 1), Vector2.One, new Vector2(0, -260), new Vector2(0, 520), Band, blocksClicks: false);
        var title = Label(root, "title", new Vector2(0, 1), Vector2.One, new Vector2(0, -420), new Vector2(-120, 160), "游戏大厅", 96, Gold, FontStyle.Bold);
        var versions = Label(root, "versions", new Vector2(0, 1), Vector2.One, new Vector2(0, -600), new Vector2(-120, 120),
            $"补丁版本 {patchVersion}\n应用版本 {appVersion}", 40, Soft, FontStyle.Normal);
        var welcome = Label(root, "welcome", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 40), new Vector2(-160, 200),
            "", 36, Soft, FontStyle.Normal);

        var quitObject = Panel(root, "quit_btn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 360), new Vector2(420, 120), Red, blocksClicks: true);
        var button = quitObject.AddComponent<UIButton>();
        button.onClick.AddListener(quit);
        Label(quitObject, "label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, "退出游戏", 44, Color.White, FontStyle.Bold);

        return new LobbyScreen(root, title, versions, welcome, button);
    }

    /// <summary>Shows the welcome line.</summary>
    public void SetWelcome(string text) => Welcome.Content = text;

    /// <summary>Removes the lobby.</summary>
    public void Destroy() => EngineObject.Destroy(_root);

    private static SceneObject Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color, bool blocksClicks)
    {
        var obj = Child(parent, name, anchorMin, anchorMax, position, size);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = blocksClicks;
        return obj;
    }

    private static Text Label(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        string content, int fontSize, Color color, FontStyle style)
    {
        var text = Child(parent, name, anchorMin, anchorMax, position, size).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = TextAnchor.MiddleCenter;
        text.LineSpacing = 1.2f;
        text.RaycastTarget = false;
        return text;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }
}
