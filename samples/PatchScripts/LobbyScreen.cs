using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace PatchScripts;

/// <summary>The lobby: its own canvas above the login scene with the game's dusk scene, a title, the version a player
/// goes by, a notice with the welcome text from the resource package, a column of entries (the connect panel, the theatre of animated characters, with
/// the baked monster idling on its tile, the gallery of interface components, the battle screen and the parts still to come shown as such) and a
/// button that quits.</summary>
/// <remarks>
/// The back key (<see cref="Back"/>) steps out one level: it closes the theatre, the quit question or the connect panel, and in the
/// lobby itself asks before quitting, since one stray key press must not end the game. An entry still to come is a
/// picture, not a button: greyed, marked "即将开放", and deaf to the pointer, so it never looks as if it worked. The
/// patch version may carry a build hash after a "-" (so that clients holding an earlier build of the same version
/// fetch the new one); the player sees the version before it, the full one goes to the log when the game starts.
/// Every position, size, colour and font size of the lobby is in <see cref="Create"/> and <see cref="Entry"/> (the
/// connect panel's in <see cref="ConnectScreen"/>); units are those of a 1080 x 1920 reference screen.
/// </remarks>
public sealed class LobbyScreen
{
    /// <summary>The caption of an entry still to come.</summary>
    public const string ComingSoon = "即将开放";

    private static readonly Color Gold = new(1.0f, 0.86f, 0.5f);
    private static readonly Color GoldEdge = new(0.36f, 0.2f, 0.04f);
    private static readonly Color Soft = new(0.86f, 0.90f, 0.97f);
    private static readonly Color Faint = new(0.62f, 0.67f, 0.78f);
    private static readonly Color Greyed = new(0.56f, 0.60f, 0.68f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    private static readonly Color TextShadow = new(0f, 0f, 0f, 0.7f);
    // An entry still to come: the tile and its icon darkened, its note on a dark capsule.
    private static readonly Color ClosedTile = new(0.62f, 0.64f, 0.72f, 0.85f);
    private static readonly Color ClosedIcon = new(0.42f, 0.43f, 0.48f);
    private static readonly Color ClosedTag = new(0.10f, 0.12f, 0.20f, 0.9f);

    private readonly SceneObject _root;

    private LobbyScreen(SceneObject root, Text title, Text version, Text welcome, UIButton connect, ConnectScreen connectScreen,
        IReadOnlyList<SceneObject> comingSoon, UIButton quit, SceneObject quitDialog, UIButton quitConfirm, UIButton quitCancel, TheatreScreen? theatre,
        UIButton? theatreButton, GalleryScreen gallery, UIButton galleryButton, HudScreen? battle, UIButton? battleButton)
    {
        Gallery = gallery;
        GalleryButton = galleryButton;
        Battle = battle;
        BattleButton = battleButton;
        Theatre = theatre;
        TheatreButton = theatreButton;
        QuitDialog = quitDialog;
        QuitConfirmButton = quitConfirm;
        QuitCancelButton = quitCancel;
        _root = root;
        Title = title;
        Version = version;
        Welcome = welcome;
        ConnectButton = connect;
        Connect = connectScreen;
        ComingSoonEntries = comingSoon;
        QuitButton = quit;
    }

    /// <summary>The lobby's root object (its canvas).</summary>
    public SceneObject Root => _root;

    /// <summary>The title label.</summary>
    public Text Title { get; }

    /// <summary>The version a player goes by ("版本 1.0.1").</summary>
    public Text Version { get; }

    /// <summary>The welcome text (from the resource package once it loaded).</summary>
    public Text Welcome { get; }

    /// <summary>The entry "连接服务器": opens the connect panel.</summary>
    public UIButton ConnectButton { get; }

    /// <summary>The connect panel (hidden until <see cref="ConnectButton"/> is clicked).</summary>
    public ConnectScreen Connect { get; }

    /// <summary>The entry "动画剧场": opens the theatre (null, and the entry still to come, when the characters could not be read).</summary>
    public UIButton? TheatreButton { get; }

    /// <summary>The theatre with the hero and the monster (closed until <see cref="TheatreButton"/> is clicked).</summary>
    public TheatreScreen? Theatre { get; }

    /// <summary>The entry "组件展廊": opens the gallery of interface components.</summary>
    public UIButton GalleryButton { get; }

    /// <summary>The gallery of interface components (closed until <see cref="GalleryButton"/> is clicked).</summary>
    public GalleryScreen Gallery { get; }

    /// <summary>The entry "战斗演示": opens the battle screen (null, and the entry still to come, when the characters could not be read).</summary>
    public UIButton? BattleButton { get; }

    /// <summary>The battle screen with damage numbers, health bars and skill tabs (closed until <see cref="BattleButton"/> is clicked).</summary>
    public HudScreen? Battle { get; }

    /// <summary>The baked monster idling on the theatre's entry (null without its frames).</summary>
    public SpineToFrameAnimation.UI.ImageByFrameAnimation? Mascot { get; private init; }

    /// <summary>The entries still to come, each marked <see cref="ComingSoon"/>; none takes a click.</summary>
    public IReadOnlyList<SceneObject> ComingSoonEntries { get; }

    /// <summary>"退出游戏": quits the game.</summary>
    public UIButton QuitButton { get; }

    /// <summary>"确定要退出游戏吗？": the question the back key asks in the lobby (hidden until then).</summary>
    public SceneObject QuitDialog { get; }

    /// <summary>The quit question's "退出": quits the game.</summary>
    public UIButton QuitConfirmButton { get; }

    /// <summary>The quit question's "取消": back to the lobby.</summary>
    public UIButton QuitCancelButton { get; }

    /// <summary>True while the quit question is on screen.</summary>
    public bool IsAskingToQuit => QuitDialog.ActiveSelf;

    /// <summary>The version a player goes by: <paramref name="version"/> up to a build suffix ("-" or "+" and what
    /// follows), trimmed; empty when nothing is left.</summary>
    public static string PlayerVersion(string? version)
    {
        if (string.IsNullOrWhiteSpace(version)) return "";
        string shown = version.Trim();
        int cut = shown.IndexOfAny(['-', '+']);
        return (cut >= 0 ? shown[..cut] : shown).Trim();
    }

    /// <summary>Builds the lobby; <paramref name="quit"/> runs when the quit button, or the quit question's "退出", is clicked.</summary>
    /// <remarks>The version shown is the patch's, or the app's when the patch has none.</remarks>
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

        var top = new Vector2(0.5f, 1);
        UiBuild.Picture(root, "backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, "bg_scene", sliced: false, blocksClicks: true);
        // A veil over the scene keeps the entries readable where they cross the bright horizon.
        UiBuild.Panel(root, "veil", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.03f, 0.09f, 0.28f), blocksClicks: false);

        var plate = UiBuild.Picture(root, "title_plate", top, top, new Vector2(0, -330), new Vector2(820, 300), "wordmark_plate", sliced: false, blocksClicks: false);
        var title = UiBuild.Label(plate.SceneObject, "title", Vector2.Zero, Vector2.One, new Vector2(0, 30), new Vector2(0, -90), "游戏大厅", 104, Gold, FontStyle.Bold);
        UiBuild.Shadowed(UiBuild.Outlined(title, GoldEdge, 3), new Color(0, 0, 0, 0.65f), 9);
        UiBuild.Picture(plate.SceneObject, "rule", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(560, 4), "rule_gold",
            sliced: false, blocksClicks: false);

        // The notice: the welcome text under a small gold heading.
        var notice = UiBuild.Picture(root, "notice", new Vector2(0, 1), Vector2.One, new Vector2(0, -650), new Vector2(-200, 230), "panel",
            sliced: true, blocksClicks: false, null).SceneObject;
        UiBuild.Shadowed(UiBuild.Label(notice, "heading", new Vector2(0, 1), Vector2.One, new Vector2(0, -44), new Vector2(-80, 56), "公告", 36, Gold,
            FontStyle.Bold), TextShadow, 3);
        UiBuild.Picture(notice, "rule", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(300, 4), "rule_gold",
            sliced: false, blocksClicks: false, new Color(1, 1, 1, 0.8f));
        var welcome = UiBuild.Label(notice, "welcome", Vector2.Zero, Vector2.One, new Vector2(0, -36), new Vector2(-100, -124), "", 34, Soft, FontStyle.Normal);
        UiBuild.Shadowed(welcome, TextShadow, 2);

        // The entries sit on a shade that fades out above and below them, so the ridge and its lit castle do not
        // show between the tiles.
        UiBuild.Picture(root, "entries_shade", new Vector2(0, 1), Vector2.One, new Vector2(0, -1190), new Vector2(0, 900), "shade_band", sliced: false,
            blocksClicks: false);
        ConnectScreen? panel = null;
        var connect = Entry(root, "connect_entry", -868, "icon_connect", "连接服务器", "与游戏服务器连线，收发消息", () => panel!.Open());
        var theatre = TheatreScreen.Create(root);
        var gallery = GalleryScreen.Create(root);
        var battle = HudScreen.Create(root);
        var comingSoon = new List<SceneObject> { Entry(root, "minigame_entry", -1030, "icon_game", "小游戏", "轻松一局，休闲时光", null) };
        var theatreEntry = Entry(root, "theatre_entry", -1192, "icon_film", "动画剧场", "勇者与怪物，动作一览", theatre is null ? null : theatre.Open);
        var galleryEntry = Entry(root, "gallery_entry", -1354, "icon_game", "组件展廊", "文字、引导与进度，一屏看全", gallery.Open);
        var battleEntry = Entry(root, "battle_entry", -1516, "icon_sword", "战斗演示", "伤害飘字、血条闪烁、技能切换", battle is null ? null : battle.Open);
        if (theatre is null) comingSoon.Add(theatreEntry);
        if (battle is null) comingSoon.Add(battleEntry);
        var mascot = theatre is { BakedFrames: { } frames } ? MakeMascot(theatreEntry, frames) : null;
        var quitButton = UiBuild.Button(root, "quit_btn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 226), new Vector2(480, 120),
            "退出游戏", 44, "button_red", Color.White, quit);

        string shown = PlayerVersion(patchVersion);
        if (shown.Length == 0) shown = PlayerVersion(appVersion);
        var version = UiBuild.Label(root, "version", Vector2.Zero, new Vector2(1, 0), new Vector2(0, 70), new Vector2(-80, 44), "版本 " + shown, 26, Faint,
            FontStyle.Normal, TextAnchor.MiddleLeft);
        UiBuild.Shadowed(version, TextShadow, 2);

        // Made last, the panel and the quit question are drawn over the rest of the lobby and catch the pointer first.
        panel = ConnectScreen.Create(root);

        var dialog = UiBuild.Panel(root, "quit_dialog", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Dim, blocksClicks: true);
        var box = UiBuild.Dialog(dialog, "box", new Vector2(820, 500));
        UiBuild.Shadowed(UiBuild.Label(box, "title", new Vector2(0, 1), Vector2.One, new Vector2(0, -80), new Vector2(-80, 80), "退出游戏", 46, Gold,
            FontStyle.Bold), TextShadow, 3);
        UiBuild.Picture(box, "title_rule", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(560, 4), "rule_gold",
            sliced: false, blocksClicks: false, new Color(1, 1, 1, 0.8f));
        UiBuild.Label(box, "message", new Vector2(0, 1), Vector2.One, new Vector2(0, -230), new Vector2(-80, 90), "确定要退出游戏吗？", 36, Soft, FontStyle.Normal);
        var confirm = UiBuild.Button(box, "confirm_btn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-180, 110), new Vector2(300, 116),
            "退出", 40, "button_red", Color.White, quit);
        var cancel = UiBuild.Button(box, "cancel_btn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(180, 110), new Vector2(300, 116),
            "取消", 40, "button_grey", Color.White, () => dialog.SetActive(false));
        dialog.SetActive(false);

        return new LobbyScreen(root, title, version, welcome, connect!.GetComponent<UIButton>()!, panel, comingSoon, quitButton, dialog, confirm, cancel,
            theatre, theatre is null ? null : theatreEntry.GetComponent<UIButton>(), gallery, galleryEntry.GetComponent<UIButton>()!,
            battle, battle is null ? null : battleEntry.GetComponent<UIButton>()) { Mascot = mascot };
    }

    /// <summary>The baked monster idling on the theatre's entry, between its caption and its arrow: an interface graphic
    /// that plays the baked frames, deaf to the pointer so the tile takes the click.</summary>
    private static SpineToFrameAnimation.UI.ImageByFrameAnimation MakeMascot(SceneObject tile, SpineToFrameAnimation.SkeletonFrames frames)
    {
        var obj = new SceneObject("mascot", typeof(RectTransform));
        obj.Transform.SetParent(tile.Transform, false);
        var rt = (RectTransform)obj.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0);
        // The pivot is the monster's feet, just above the tile's lower edge; the graphic sizes the rectangle to each frame.
        rt.AnchoredPosition = new Vector2(-190, 10);
        rt.LocalScale = new Vector3(-0.9f, 0.9f, 1);
        obj.SetActive(false);
        var image = obj.AddComponent<SpineToFrameAnimation.UI.ImageByFrameAnimation>();
        image.RaycastTarget = false;
        frames.ApplyTo(image);
        image.Play("idle");
        obj.SetActive(true);
        return image;
    }

    /// <summary>One entry of the lobby's column: a tile with an icon plate, a name and a line under it, at
    /// <paramref name="y"/> from the top. With <paramref name="open"/> it is a button with an arrow; without, a
    /// greyed picture marked <see cref="ComingSoon"/>.</summary>
    private static SceneObject Entry(SceneObject root, string name, float y, string icon, string caption, string line, Action? open)
    {
        var top = new Vector2(0.5f, 1);
        bool works = open is not null;
        var tile = UiBuild.Picture(root, name, top, top, new Vector2(0, y), new Vector2(880, 150), "tile", sliced: true, blocksClicks: works,
            works ? null : ClosedTile).SceneObject;
        if (works)
        {
            var button = tile.AddComponent<UIButton>();
            tile.AddComponent<PressedSprite>().Sprite = UiBuild.Sprite("tile_pressed");
            button.onClick.AddListener(open!);
        }
        var left = new Vector2(0, 0.5f);
        UiBuild.Picture(tile, "icon", left, left, new Vector2(112, 0), new Vector2(136, 136), icon, sliced: false, blocksClicks: false,
            works ? null : ClosedIcon);
        // The name's box starts right of the icon and stops short of the arrow or the note.
        var middle = (Min: new Vector2(0, 0.5f), Max: new Vector2(1, 0.5f));
        float right = works ? 110 : 250;
        var label = UiBuild.Label(tile, "name", middle.Min, middle.Max, new Vector2((210 - right) / 2, 26), new Vector2(-(210 + right), 64), caption, 46,
            works ? Color.White : Greyed, FontStyle.Bold, TextAnchor.MiddleLeft);
        UiBuild.Shadowed(label, TextShadow, 3);
        UiBuild.Label(tile, "line", middle.Min, middle.Max, new Vector2((210 - right) / 2, -34), new Vector2(-(210 + right), 44), line, 28,
            works ? Faint : Greyed * new Color(1, 1, 1, 0.8f), FontStyle.Normal, TextAnchor.MiddleLeft);
        var end = new Vector2(1, 0.5f);
        if (works)
        {
            UiBuild.Picture(tile, "arrow", end, end, new Vector2(-64, 0), new Vector2(40, 64), "chevron", sliced: false, blocksClicks: false);
        }
        else
        {
            var tag = UiBuild.Picture(tile, "tag", end, end, new Vector2(-130, 0), new Vector2(188, 60), "tag", sliced: true, blocksClicks: false, ClosedTag);
            UiBuild.Label(tag.SceneObject, "note", Vector2.Zero, Vector2.One, new Vector2(0, 1), Vector2.Zero, ComingSoon, 28, Greyed, FontStyle.Bold);
        }
        return tile;
    }

    /// <summary>The back key: closes the theatre, the gallery or the battle screen, else the quit question, else the connect panel, else asks whether to quit.</summary>
    public void Back()
    {
        if (Theatre is { IsOpen: true }) Theatre.Close();
        else if (Gallery.IsOpen) Gallery.Close();
        else if (Battle is { IsOpen: true }) Battle.Close();
        else if (IsAskingToQuit) QuitDialog.SetActive(false);
        else if (Connect.IsOpen) Connect.Close();
        else QuitDialog.SetActive(true);
    }

    /// <summary>Shows the welcome line.</summary>
    public void SetWelcome(string text) => Welcome.Content = text;

    /// <summary>Removes the lobby.</summary>
    public void Destroy()
    {
        Theatre?.Destroy();
        Gallery.Destroy();
        Battle?.Destroy();
        EngineObject.Destroy(_root);
    }
}
