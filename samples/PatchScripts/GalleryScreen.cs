using System.Globalization;
using System.Numerics;
using Common;
using Engine;
using Engine.Rendering;
using Engine.UI;
using NativeScripts;
using UIWidget;

namespace PatchScripts;

/// <summary>The lobby's "组件展廊": the interface toolkit at work on one screen.</summary>
/// <remarks>
/// SDF text with an outline and an underlay, classic text with a one-pass outline, a button beside its greyed-out twin, a
/// sliced bar that fills without squashing its rounded ends, a name plate that follows a patrolling marker in the world, a
/// guide that dims its card and leaves a hole over one button, and a name field. Like the theatre it takes the whole screen
/// while open: a camera of its own draws the scene, the marker and the gallery's canvas (a camera canvas), and the lobby and
/// the login view are hidden meanwhile. The guide's mask catches every pointer event over its card; a click in the hole is
/// passed on to the button under it, any other click on the card reaches nothing. Units are those of a 1080 x 1920 screen.
/// </remarks>
public sealed class GalleryScreen
{
    /// <summary>World units of half the camera's height (one world unit is 100 reference pixels).</summary>
    public const float CameraHalfHeight = 9.6f;

    private static readonly Color Gold = new(1.0f, 0.86f, 0.5f);
    private static readonly Color Soft = new(0.86f, 0.90f, 0.97f);
    private static readonly Color Faint = new(0.62f, 0.67f, 0.78f);
    private static readonly Color TextShadow = new(0f, 0f, 0f, 0.7f);

    private readonly SceneObject _lobby;
    private readonly SceneObject _world;
    private readonly SceneObject _ui;
    private readonly SpriteRenderer _backdrop;
    private SceneObject? _loginView;

    private GalleryScreen(SceneObject lobby, SceneObject world, SceneObject ui, Camera camera, SpriteRenderer backdrop)
    {
        _lobby = lobby;
        _world = world;
        _ui = ui;
        Camera = camera;
        _backdrop = backdrop;
    }

    /// <summary>The gallery's camera: it draws the scene, the marker and the canvas.</summary>
    public Camera Camera { get; }

    /// <summary>The gallery's canvas.</summary>
    public SceneObject Canvas => _ui;

    public bool IsOpen => _ui.ActiveSelf;

    /// <summary>The title in SDF text, outlined and with an underlay.</summary>
    public SdfText Title { get; private set; } = null!;

    /// <summary>The SDF line with the outline and the underlay.</summary>
    public SdfText OutlinedSdf { get; private set; } = null!;

    /// <summary>Its look.</summary>
    public SdfTextExtend OutlinedSdfLook { get; private set; } = null!;

    /// <summary>The classic line drawn with its outline in one pass.</summary>
    public Text OutlinedClassic { get; private set; } = null!;

    /// <summary>The outline of <see cref="OutlinedClassic"/>.</summary>
    public OutlineEx ClassicOutline { get; private set; } = null!;

    /// <summary>The button shown in its normal state.</summary>
    public UIButton NormalButton { get; private set; } = null!;

    /// <summary>Its twin shown greyed out.</summary>
    public UIButton GreyButton { get; private set; } = null!;

    /// <summary>The sliced bar that fills.</summary>
    public ImageEx Bar { get; private set; } = null!;

    /// <summary>The marker patrolling in the world.</summary>
    public SceneObject Marker { get; private set; } = null!;

    /// <summary>The name plate that follows <see cref="Marker"/>.</summary>
    public UIFollowTarget Plate { get; private set; } = null!;

    /// <summary>The guide's mask over its card.</summary>
    public UIHighLightMask Mask { get; private set; } = null!;

    /// <summary>"领取奖励": the button in the guide's hole.</summary>
    public UIButton RewardButton { get; private set; } = null!;

    /// <summary>"商店": the guide card's other button, under the mask.</summary>
    public UIButton ShopButton { get; private set; } = null!;

    /// <summary>Times <see cref="RewardButton"/> was clicked (through the guide's hole).</summary>
    public int RewardClicks { get; private set; }

    /// <summary>Times <see cref="ShopButton"/> was clicked.</summary>
    public int ShopClicks { get; private set; }

    /// <summary>Times the guide's mask reported a click in its hole.</summary>
    public int MaskClicks { get; private set; }

    /// <summary>The name field.</summary>
    public SdfInputField NameField { get; private set; } = null!;

    /// <summary>The line under the name field ("已保存：…" after Enter).</summary>
    public SdfText NameNote { get; private set; } = null!;

    /// <summary>"返回大厅".</summary>
    public UIButton BackButton { get; private set; } = null!;

    /// <summary>Builds the gallery, closed, for the lobby whose root is <paramref name="lobby"/>.</summary>
    public static GalleryScreen Create(SceneObject lobby)
    {
        var (world, camera, backdrop) = UiBuild.Stage("gallery", CameraHalfHeight);

        var marker = new SceneObject("gallery_marker");
        marker.Transform.SetParent(world.Transform, worldPositionStays: false);
        marker.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        marker.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1);
        var markerSprite = marker.AddComponent<SpriteRenderer>();
        markerSprite.Sprite = UiBuild.Sprite("icon_game");
        marker.AddComponent<GalleryPatrol>();

        var ui = new SceneObject("gallery", typeof(RectTransform));
        var canvas = ui.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 5;
        canvas.SortingOrder = 50;
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        ui.AddComponent<GraphicRaycaster>();

        var gallery = new GalleryScreen(lobby, world, ui, camera, backdrop) { Marker = marker };
        // "Main" is the interface area the name plate measures; it has the reference size, centred.
        var centre = new Vector2(0.5f, 0.5f);
        var main = UiBuild.Child(ui, "Main", centre, centre, Vector2.Zero, new Vector2(1080, 1920));
        gallery.Build(main, camera);
        world.SetActive(false);
        ui.SetActive(false);
        return gallery;
    }

    private void Build(SceneObject main, Camera camera)
    {
        var top = new Vector2(0.5f, 1);
        var plate = UiBuild.Picture(main, "title_plate", top, top, new Vector2(0, -190), new Vector2(820, 300), "wordmark_plate", sliced: false, blocksClicks: false);
        Title = Sdf(plate.SceneObject, "title", Vector2.Zero, Vector2.One, new Vector2(0, 30), new Vector2(0, -90), "组件展廊", 100, Color.White,
            TextAnchor.MiddleCenter);
        Look(Title, new Color32(255, 222, 140, 255), new Color32(92, 48, 10, 255), 0.32f, underlay: true);

        // Text looks.
        var looks = Card(main, "looks_card", -520, 330, "文字效果");
        OutlinedSdf = Sdf(looks, "sdf_line", new Vector2(0, 1), Vector2.One, new Vector2(0, -140), new Vector2(-80, 90), "SDF 描边与投影", 66, Color.White,
            TextAnchor.MiddleCenter);
        OutlinedSdfLook = Look(OutlinedSdf, new Color32(255, 255, 255, 255), new Color32(30, 110, 230, 255), 0.42f, underlay: true);
        OutlinedClassic = UiBuild.Label(looks, "classic_line", new Vector2(0, 1), Vector2.One, new Vector2(0, -245), new Vector2(-80, 80), "经典文字 一次描边", 50,
            new Color(1f, 0.93f, 0.72f), FontStyle.Bold);
        ClassicOutline = OutlinedClassic.SceneObject.AddComponent<OutlineEx>();
        ClassicOutline.color = new Color(0.55f, 0.12f, 0.08f, 1f);
        ClassicOutline.width = 3;
        ClassicOutline.SetMaterial(OutlineEx.DefaultMaterial);

        // The stage: the marker patrols in the world, its plate follows it on the canvas.
        var stageNote = Sdf(main, "stage_note", top, top, new Vector2(-330, -745), new Vector2(300, 44), "跟随目标", 30, Faint, TextAnchor.MiddleLeft);
        Look(stageNote, new Color32(255, 255, 255, 255), new Color32(0, 0, 0, 0), 0f, underlay: true);
        var centre = new Vector2(0.5f, 0.5f);
        var nameplate = UiBuild.Picture(main, "marker_plate", centre, centre, Vector2.Zero, new Vector2(220, 64), "tag", sliced: true, blocksClicks: false,
            new Color(0.10f, 0.12f, 0.22f, 0.88f));
        var plateText = Sdf(nameplate.SceneObject, "name", Vector2.Zero, Vector2.One, new Vector2(0, 2), Vector2.Zero, "巡逻兵", 34, Gold, TextAnchor.MiddleCenter);
        Look(plateText, new Color32(255, 220, 130, 255), new Color32(40, 20, 0, 255), 0.3f, underlay: false);
        Plate = nameplate.SceneObject.AddComponent<UIFollowTarget>();
        Plate.followOffset = new Vector3(0, 1.25f, 0);

        // States and the bar.
        var states = Card(main, "states_card", -1180, 330, "状态与进度");
        NormalButton = UiBuild.Button(states, "normal_btn", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-200, -135), new Vector2(330, 112), "正常状态", 40,
            "button_blue", Color.White, () => { });
        GreyButton = UiBuild.Button(states, "grey_btn", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(200, -135), new Vector2(330, 112), "禁用状态", 40,
            "button_blue", Color.White, () => { });
        var change = GreyButton.SceneObject.AddComponent<UISpriteChange>();
        change.NormalSprite = UiBuild.Sprite("button_blue");
        change.DisableSprite = UiBuild.Sprite("button_grey");
        change.SetSprite(UISpriteState.Disable);
        GreyButton.Interactable = false;
        if (GreyButton.SceneObject.GetComponent<PressedSprite>() is { } pressed) pressed.Enabled = false;
        var greyCaption = UiBuild.Caption(GreyButton);
        greyCaption.Color = new Color(0.78f, 0.80f, 0.84f);

        var track = UiBuild.Picture(states, "bar_track", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-60, -262), new Vector2(720, 48), "bar_track",
            sliced: true, blocksClicks: false);
        Bar = UiBuild.Child(track.SceneObject, "bar_fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, -12)).AddComponent<ImageEx>();
        Bar.RaycastTarget = false;
        Bar.sprite = CappedBar();
        Bar.type = ImageEx.Type.SlicedFilled;
        Bar.fillMethod = ImageEx.FillMethod.Horizontal;
        Bar.fillAmount = 0f;
        var tip = UiBuild.Child(Bar.SceneObject, "bar_tip", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(36, 72));
        var glow = tip.AddComponent<Image>();
        glow.Sprite = UiBuild.Sprite("bar_glow");
        glow.Type = ImageType.Sliced;
        glow.RaycastTarget = false;
        Bar.SceneObject.AddComponent<FollowProcessEx>().target = (RectTransform)tip.Transform;
        Bar.SceneObject.AddComponent<UIProgressAnimationEx>().SetSpeed(0.012f);
        var percent = Sdf(states, "bar_percent", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-100, -262), new Vector2(130, 50), "0%", 36, Soft,
            TextAnchor.MiddleCenter);
        Look(percent, new Color32(220, 235, 255, 255), new Color32(0, 0, 0, 0), 0f, underlay: true);
        var number = percent.SceneObject.AddComponent<UIFloatNumber>();
        number.SetFormatFunc(v => string.Format(CultureInfo.InvariantCulture, "{0:0}%", v));

        // The guide: a mask over its card with a hole over the reward button.
        var guide = Card(main, "guide_card", -1490, 250, "新手引导 · 点击亮起的按钮");
        RewardButton = UiBuild.Button(guide, "reward_btn", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-200, -150), new Vector2(330, 112), "领取奖励", 40,
            "button_green", Color.White, () => RewardClicks++);
        ShopButton = UiBuild.Button(guide, "shop_btn", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(200, -150), new Vector2(330, 112), "商店", 40,
            "button_blue", Color.White, () => ShopClicks++);
        // The mask dims the card below its heading.
        var maskObject = UiBuild.Child(guide, "guide_mask", Vector2.Zero, Vector2.One, new Vector2(0, -35), new Vector2(-8, -78));
        Mask = maskObject.AddComponent<UIHighLightMask>();
        Mask.Color = new Color(0.01f, 0.02f, 0.06f, 0.72f);
        Mask.uiCamera = camera;
        Mask.onClick = (_, e) =>
        {
            MaskClicks++;
            RewardButton.OnPointerClick(e);
        };
        var counter = Sdf(guide, "reward_count", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -222), new Vector2(-80, 36), "已领取 0 次", 28, Soft,
            TextAnchor.MiddleCenter);
        RewardButton.onClick.AddListener(() => counter.Content = string.Format(CultureInfo.InvariantCulture, "已领取 {0} 次", RewardClicks));

        // The name field.
        var fieldBox = UiBuild.Picture(main, "name_field", top, top, new Vector2(0, -1690), new Vector2(760, 104), "inset", sliced: true, blocksClicks: true);
        NameField = fieldBox.SceneObject.AddComponent<SdfInputField>();
        fieldBox.SceneObject.AddComponent<WXInputFieldSdfAdapter>();
        var fieldText = Sdf(fieldBox.SceneObject, "text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-60, 0), "", 38, Color.White, TextAnchor.MiddleLeft);
        var placeholder = Sdf(fieldBox.SceneObject, "placeholder", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-60, 0), "点击输入昵称", 38, Faint,
            TextAnchor.MiddleLeft);
        var caret = UiBuild.Child(fieldText.SceneObject, "caret", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4, 44)).AddComponent<Image>();
        caret.Color = Gold;
        caret.RaycastTarget = false;
        NameField.TextComponent = fieldText;
        NameField.Placeholder = placeholder;
        NameField.Caret = caret;
        NameField.CharacterLimit = 12;
        NameNote = Sdf(main, "name_note", top, top, new Vector2(0, -1768), new Vector2(760, 40), "", 28, Faint, TextAnchor.MiddleCenter);
        NameField.onSubmit.AddListener(name => NameNote.Content = name.Length == 0 ? "" : "已保存：" + name);

        var bottom = new Vector2(0.5f, 0);
        BackButton = UiBuild.Button(main, "back_btn", bottom, bottom, new Vector2(0, 84), new Vector2(400, 104), "返回大厅", 40, "button_grey", Color.White,
            () => Close());

        // The plate follows once the gallery opens (its cameras and target are set then).
        _numberToStart = number;
    }

    private UIFloatNumber? _numberToStart;

    /// <summary>Shows the gallery over the lobby: the guide points at the reward button, the bar fills, the plate follows.</summary>
    public void Open()
    {
        FitBackdrop();
        _loginView = EngineContext.Current!.Scenes.FindObject("login_view");
        if (_loginView != null) _loginView.SetActive(false);
        _lobby.SetActive(false);
        _world.SetActive(true);
        _ui.SetActive(true);

        Plate.gameCamera = Camera;
        Plate.uiCamera = Camera;
        Plate.targetTran = Marker.Transform;
        Mask.SetTargetRectTransform((RectTransform)RewardButton.Transform);
        var filler = Bar.SceneObject.GetComponent<UIProgressAnimationEx>()!;
        filler.SetBaseNumber(0f, true);
        filler.SetProgressBar(0.68f, 0, false, false);
        if (_numberToStart is { } number)
        {
            number.SetBaseNumber(0f, true);
            number.SetNumberAndRuntime(68f, 1f);
        }
    }

    /// <summary>Back to the lobby.</summary>
    public void Close()
    {
        NameField.DeactivateInputField();
        _ui.SetActive(false);
        _world.SetActive(false);
        _lobby.SetActive(true);
        if (_loginView != null) _loginView.SetActive(true);
        _loginView = null;
    }

    /// <summary>Removes the gallery.</summary>
    public void Destroy()
    {
        Close();
        EngineObject.Destroy(_ui);
        EngineObject.Destroy(_world);
    }

    private void FitBackdrop() => UiBuild.FitBackdrop(_backdrop, CameraHalfHeight);

    /// <summary>The bar's fill with its rounded ends as borders, so a cut bar keeps them.</summary>
    private static Sprite? CappedBar()
    {
        var fill = UiBuild.Sprite("bar_fill");
        if (fill is null) return null;
        float cap = fill.Rect.Height / 2;
        return Sprite.Create(fill.Texture, fill.Rect, new Vector2(0.5f, 0.5f), fill.PixelsPerUnit, new Vector4(cap, 0, cap, 0), Vector4.Zero, false, "bar_fill_capped");
    }

    private static SceneObject Card(SceneObject main, string name, float y, float height, string heading)
    {
        var top = new Vector2(0.5f, 1);
        var card = UiBuild.Picture(main, name, top, top, new Vector2(0, y), new Vector2(960, height), "panel", sliced: true, blocksClicks: true).SceneObject;
        var title = Sdf(card, "heading", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(-80, 50), heading, 34, Gold, TextAnchor.MiddleCenter);
        Look(title, new Color32(255, 220, 130, 255), new Color32(0, 0, 0, 0), 0f, underlay: true);
        return card;
    }

    private static SdfText Sdf(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, string content, float fontSize,
        Color color, TextAnchor alignment)
    {
        var text = UiBuild.Child(parent, name, anchorMin, anchorMax, position, size).AddComponent<SdfText>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Gives <paramref name="text"/> a face, an outline (when <paramref name="outlineWidth"/> is above 0) and a soft drop
    /// shadow, all through the shared text materials.</summary>
    private static SdfTextExtend Look(SdfText text, Color32 face, Color32 outline, float outlineWidth, bool underlay)
    {
        var look = text.SceneObject.AddComponent<SdfTextExtend>();
        look.face = new SdfTextExtend.FaceParam { color = face, dilate = outlineWidth > 0 ? 0.1f : 0f };
        look.outline = new SdfTextExtend.OutlineParam { showOutline = outlineWidth > 0, color = outline, thickness = outlineWidth };
        look.underlay = underlay
            ? new SdfTextExtend.UnderlayParam
            {
                underlayType = SdfTextExtend.UnderlayType.Normal, color = new Color32(0, 0, 0, 170), offsetX = 0.35f, offsetY = -0.45f, dilate = 0.2f,
                softness = 0.35f,
            }
            : new SdfTextExtend.UnderlayParam { underlayType = SdfTextExtend.UnderlayType.None, color = new Color32(0, 0, 0, 128) };
        return look;
    }

    /// <summary>Walks the marker to and fro across the stage.</summary>
    private sealed class GalleryPatrol : Behaviour
    {
        private float _t;

        protected override void Update()
        {
            _t += Time.DeltaTime;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(3.4f * MathF.Sin(_t * 0.9f), p.Y, p.Z);
        }
    }
}
