using System.Numerics;
using Common;
using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Rendering;
using Engine.Skeletons;
using Engine.UI;

namespace PatchScripts;

/// <summary>The lobby's "战斗演示": the hero against three goblins on the dusk scene, with the heads-up display of a
/// fight drawn in the world: damage numbers rising from the goblins, health bars that blink on a hit, gold sparks
/// flying from a hit goblin to the coin counter, and a scrolling row of skill tabs that choose what the next hit does.</summary>
/// <remarks>
/// Like the theatre it takes the whole screen while open, with a world camera of its own; the interface (title, coin
/// counter, the skill panel) is an overlay canvas inside a safe-area adapter. With "自动战斗" on, the hero strikes a
/// goblin with the chosen skill every <see cref="AutoInterval"/> seconds; "攻击" strikes at once. A goblin whose
/// health runs out falls and stands up again with full health.
/// </remarks>
public sealed class HudScreen
{
    /// <summary>World units of half the camera's height (as the theatre's).</summary>
    public const float CameraHalfHeight = 9.6f;

    /// <summary>Seconds between the hero's strikes while "自动战斗" is on.</summary>
    public const float AutoInterval = 0.9f;

    /// <summary>Health of a goblin.</summary>
    public const int MaxHealth = 1000;

    /// <summary>The skills of the tab row: caption, damage range, number colour, and whether it is a heavy blow.</summary>
    public static readonly (string Caption, int Min, int Max, Color Color, bool Heavy)[] Skills =
    [
        ("普攻", 60, 110, new Color(1f, 0.93f, 0.62f), false),
        ("重击", 150, 220, new Color(1f, 0.74f, 0.3f), true),
        ("暴击", 260, 380, new Color(1f, 0.36f, 0.26f), true),
        ("火焰", 120, 180, new Color(1f, 0.55f, 0.18f), false),
        ("冰霜", 90, 140, new Color(0.55f, 0.86f, 1f), false),
        ("雷电", 140, 240, new Color(0.86f, 0.76f, 1f), true),
        ("毒刃", 70, 120, new Color(0.6f, 1f, 0.45f), false),
        ("旋风", 100, 160, new Color(0.75f, 1f, 0.95f), false),
    ];

    private static readonly Color Gold = new(1.0f, 0.86f, 0.5f);
    private static readonly Color GoldEdge = new(0.36f, 0.2f, 0.04f);
    private static readonly Color Soft = new(0.86f, 0.90f, 0.97f);
    private static readonly Color TextShadow = new(0f, 0f, 0f, 0.7f);
    private static readonly Color NumberShadow = new(0.12f, 0.03f, 0.02f, 0.85f);

    private readonly SceneObject _lobby;
    private readonly SceneObject _world;
    private readonly SceneObject _ui;
    private readonly SpriteRenderer _backdrop;
    private readonly RectTransform _coinIcon;
    private readonly Text _coinLabel;
    private readonly Font _numbers;
    private readonly Template _glow = GlowEffect();
    private readonly Material _glowMaterial = GlowMaterial();
    private readonly Random _random = new(7);
    private SceneObject? _loginView;
    private int _skill;
    private int _coins;

    private HudScreen(SceneObject lobby, SceneObject world, SceneObject ui, Camera camera, SpriteRenderer backdrop, SkeletonAnimation hero,
        List<Target> targets, ParticleSystem sparks, ParticleAttractor attractor, Transform coinTarget, RectTransform coinIcon, Text coinLabel,
        List<TabToggle> tabs, ScrollRect tabList, SwipeToggle auto, UIButton attack, UIButton back, Font numbers)
    {
        _lobby = lobby;
        _world = world;
        _ui = ui;
        Camera = camera;
        _backdrop = backdrop;
        Hero = hero;
        Targets = targets;
        Sparks = sparks;
        Attractor = attractor;
        CoinTarget = coinTarget;
        _coinIcon = coinIcon;
        _coinLabel = coinLabel;
        SkillTabs = tabs;
        TabList = tabList;
        AutoBattle = auto;
        AttackButton = attack;
        BackButton = back;
        _numbers = numbers;
    }

    /// <summary>A goblin with its health bar.</summary>
    public sealed class Target(SkeletonAnimation skeleton, HudProgressBar bar, Vector3 head)
    {
        public SkeletonAnimation Skeleton { get; } = skeleton;
        public HudProgressBar Bar { get; } = bar;

        /// <summary>Where damage numbers start, in the world.</summary>
        public Vector3 Head { get; } = head;

        public int Health { get; internal set; } = MaxHealth;

        internal int Popups;

        /// <summary>Seconds left until a fallen goblin stands up again (0 while it stands).</summary>
        public float DownFor { get; internal set; }
    }

    public Camera Camera { get; }
    public SkeletonAnimation Hero { get; }
    public IReadOnlyList<Target> Targets { get; }

    /// <summary>The gold sparks (world space), pulled to <see cref="CoinTarget"/>.</summary>
    public ParticleSystem Sparks { get; }

    public ParticleAttractor Attractor { get; }

    /// <summary>The point in the world under the coin counter's icon.</summary>
    public Transform CoinTarget { get; }

    /// <summary>The skill tabs, one on at a time.</summary>
    public IReadOnlyList<TabToggle> SkillTabs { get; }

    /// <summary>The scroll view the tabs are in.</summary>
    public ScrollRect TabList { get; }

    /// <summary>"自动战斗".</summary>
    public SwipeToggle AutoBattle { get; }

    /// <summary>"攻击": one strike with the chosen skill.</summary>
    public UIButton AttackButton { get; }

    /// <summary>"返回大厅".</summary>
    public UIButton BackButton { get; }

    /// <summary>The skill chosen (index into <see cref="Skills"/>).</summary>
    public int Skill => _skill;

    /// <summary>Coins the sparks brought.</summary>
    public int Coins => _coins;

    /// <summary>The damage numbers now on screen.</summary>
    public List<HudAtlasNum> Numbers { get; } = new();

    public SceneObject Canvas => _ui;

    public bool IsOpen => _ui.ActiveSelf;

    /// <summary>Builds the screen, closed; null (logged) when the characters cannot be read.</summary>
    public static HudScreen? Create(SceneObject lobby)
    {
        SkeletonDataAsset? heroData, goblinData;
        try
        {
            heroData = SkeletonDataAsset.Load(TheatreScreen.HeroResource);
            goblinData = SkeletonDataAsset.Load(TheatreScreen.MonsterResource);
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Log.Warning("The battle screen stays closed: {0}", e.Message);
            return null;
        }
        if (heroData is null || goblinData is null)
        {
            Log.Warning("The battle screen stays closed: the characters are missing.");
            return null;
        }

        var (world, camera, backdrop) = UiBuild.Stage("hud", CameraHalfHeight);

        var hero = Character(world, "hud_hero", heroData, "idle", new Vector3(-3.1f, -2.7f, 0), 3.0f);
        var barMaterial = new Material(Shader.Find(Shader.HudBarName)!, "hud bar");
        var fill = UiBuild.Sprite("hp_fill");
        var track = UiBuild.Sprite("bar_track");
        var targets = new List<Target>();
        var spots = new[] { (new Vector3(0.1f, -2.1f, 0.2f), 2.3f), (new Vector3(3.7f, -2.0f, 0.2f), 2.3f), (new Vector3(1.9f, -2.9f, 0f), 2.9f) };
        for (int i = 0; i < spots.Length; i++)
        {
            var (at, scale) = spots[i];
            var goblin = Character(world, "hud_goblin_" + i, goblinData, "idle", at, scale);
            var head = at + new Vector3(0, scale * 0.9f, 0);
            targets.Add(new Target(goblin, HealthBar(world, "hud_hp_" + i, head + new Vector3(0, 0.35f, 0), barMaterial, fill, track), head));
        }

        // The coin counter's spot in the world (placed under its icon when the screen opens) and the sparks that fly to it.
        var coinTarget = new SceneObject("hud_coin_target").Transform;
        coinTarget.SetParent(world.Transform, worldPositionStays: false);
        var sparks = MakeSparks(world);
        ParticleAttractor attractor;
        using (EngineContext.Current!.SuspendActivation())
        {
            attractor = sparks.SceneObject.AddComponent<ParticleAttractor>();
            attractor.target = coinTarget;
            attractor.attractByLifetimePrecent = 0.18f;
            attractor.speedCurve = AnimationCurve.Linear(0, 0.05f, 1, 0.35f);
            attractor.startFadeByDistance = 0.8f;
            attractor.killByDistance = 0.25f;
        }

        // A canvas of the battle camera: it sorts among the world's renderers, so the tabs' effects can draw over it.
        var ui = new SceneObject("hud", typeof(RectTransform));
        var canvas = ui.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 5f;
        canvas.SortingOrder = 50;
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        ui.AddComponent<GraphicRaycaster>();
        // Everything the player reads or touches stays clear of notches and rounded corners.
        var safe = UiBuild.Fill(ui, "safe");
        safe.AddComponent<UIAreaAdapter>();

        var top = new Vector2(0.5f, 1);
        var plate = UiBuild.Picture(safe, "title_plate", top, top, new Vector2(0, -230), new Vector2(760, 278), "wordmark_plate", sliced: false, blocksClicks: false);
        var title = UiBuild.Label(plate.SceneObject, "title", Vector2.Zero, Vector2.One, new Vector2(0, 28), new Vector2(0, -90), "战斗演示", 92, Gold, FontStyle.Bold);
        UiBuild.Shadowed(UiBuild.Outlined(title, GoldEdge, 3), new Color(0, 0, 0, 0.65f), 9);
        UiBuild.Picture(plate.SceneObject, "rule", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(520, 4), "rule_gold",
            sliced: false, blocksClicks: false);

        // The coin counter: a gold coin face and the count on a dark capsule.
        var corner = new Vector2(1, 1);
        var counter = UiBuild.Picture(safe, "coins", corner, corner, new Vector2(-210, -430), new Vector2(300, 84), "tag", sliced: true, blocksClicks: false,
            new Color(0.06f, 0.08f, 0.2f, 0.78f)).SceneObject;
        // The coin: the sparks' own soft disc in gold, so they seem to melt into it.
        var coinObject = UiBuild.Child(counter, "coin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(76, 76));
        var coinImage = coinObject.AddComponent<RawImage>();
        coinImage.Texture = ParticleSystemRenderer.DefaultTexture;
        coinImage.Color = new Color(1f, 0.8f, 0.3f);
        coinImage.RaycastTarget = false;
        var coinIcon = (RectTransform)coinObject.Transform;
        var coinLabel = UiBuild.Label(counter, "count", Vector2.Zero, Vector2.One, new Vector2(40, 2), new Vector2(-100, 0), "0", 44, Gold, FontStyle.Bold);
        UiBuild.Shadowed(coinLabel, TextShadow, 3);

        // The skill panel under the stage: a heading, the auto-battle switch, the scrolling row of tabs, two buttons.
        var panel = UiBuild.Picture(safe, "skills", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 310), new Vector2(-60, 520), "panel",
            sliced: true, blocksClicks: true, null).SceneObject;
        var topLeft = new Vector2(0, 1);
        UiBuild.Shadowed(UiBuild.Label(panel, "heading", topLeft, topLeft, new Vector2(150, -60), new Vector2(220, 60), "技能", 42, Gold, FontStyle.Bold),
            TextShadow, 3);
        var topRight = new Vector2(1, 1);
        UiBuild.Shadowed(UiBuild.Label(panel, "auto_label", topRight, topRight, new Vector2(-330, -60), new Vector2(220, 56), "自动战斗", 34, Soft,
            FontStyle.Bold, TextAnchor.MiddleRight), TextShadow, 2);
        var auto = Switch(panel, topRight, new Vector2(-130, -60));
        var (tabList, tabs) = TabRow(panel);

        HudScreen? screen = null;
        var bottom = new Vector2(0.5f, 0);
        var attack = UiBuild.Button(panel, "attack_btn", bottom, bottom, new Vector2(-200, 92), new Vector2(340, 116), "攻击", 44, "button_red", Color.White,
            () => screen!.Strike());
        var back = UiBuild.Button(panel, "back_btn", bottom, bottom, new Vector2(200, 92), new Vector2(340, 116), "返回大厅", 40, "button_grey", Color.White,
            () => screen!.Close());

        var numbers = Font.Create("hud numbers", Font.Default.Faces, 64);
        screen = new HudScreen(lobby, world, ui, camera, backdrop, hero, targets, sparks, attractor, coinTarget, coinIcon, coinLabel, tabs, tabList, auto,
            attack, back, numbers);
        for (int i = 0; i < tabs.Count; i++)
        {
            int index = i;
            tabs[i].onValueChanged.AddListener(on => { if (on) screen.Choose(index); });
        }
        tabs[0].SetIsOnWithoutNotify(true);
        attractor.onFocus = screen.CoinArrived;
        world.AddComponent<HudDriver>().Screen = screen;
        world.SetActive(false);
        ui.SetActive(false);
        return screen;
    }

    /// <summary>Shows the screen over the lobby.</summary>
    public void Open()
    {
        FitBackdrop();
        _loginView = EngineContext.Current!.Scenes.FindObject("login_view");
        if (_loginView != null) _loginView.SetActive(false);
        _lobby.SetActive(false);
        _world.SetActive(true);
        _ui.SetActive(true);
        Canvas_ForceLayout();
        PlaceCoinTarget();
    }

    /// <summary>Back to the lobby.</summary>
    public void Close()
    {
        _ui.SetActive(false);
        _world.SetActive(false);
        _lobby.SetActive(true);
        if (_loginView != null) _loginView.SetActive(true);
        _loginView = null;
    }

    /// <summary>Removes the screen.</summary>
    public void Destroy()
    {
        Close();
        EngineObject.Destroy(_ui);
        EngineObject.Destroy(_world);
    }

    /// <summary>Makes skill <paramref name="index"/> the chosen one; the other tabs turn off.</summary>
    public void Choose(int index)
    {
        bool changed = _skill != Math.Clamp(index, 0, Skills.Length - 1);
        _skill = Math.Clamp(index, 0, Skills.Length - 1);
        if (changed) Celebrate(SkillTabs[_skill]);
        for (int i = 0; i < SkillTabs.Count; i++)
            if (i != _skill) SkillTabs[i].isOn = false;
        if (!SkillTabs[_skill].isOn) SkillTabs[_skill].SetIsOnWithoutNotify(true);
    }

    /// <summary>The hero strikes a standing goblin with the chosen skill.</summary>
    public void Strike()
    {
        var standing = Targets.Where(t => t.DownFor <= 0f).ToList();
        if (standing.Count == 0) return;
        var (_, min, max, _, _) = Skills[_skill];
        var target = standing[_random.Next(standing.Count)];
        var state = Hero.AnimationState!;
        state.SetAnimation(0, "attack2", false);
        state.AddAnimation(0, "idle", true, 0f);
        Hit(Targets.ToList().IndexOf(target), _random.Next(min, max + 1));
    }

    /// <summary>Goblin <paramref name="index"/> takes <paramref name="damage"/> with the chosen skill's look: its number
    /// rises from its head, its bar drops and blinks, and sparks fly from it to the coin counter.</summary>
    public HudAtlasNum Hit(int index, int damage)
    {
        var target = Targets[index];
        var (_, _, _, colour, heavy) = Skills[_skill];
        target.Health = Math.Max(0, target.Health - damage);
        target.Bar.fillAmount = target.Health / (float)MaxHealth;
        // Numbers of one goblin take turns to start higher and lower, so quick hits do not cover each other.
        bool odd = target.Popups++ % 2 == 1;
        var number = Popup(target.Head + new Vector3((float)_random.NextDouble() * 0.3f - 0.15f, odd ? 0.55f : 0f, -0.5f), damage.ToString(System.Globalization.CultureInfo.InvariantCulture), colour, heavy ? 1.25f : 1f);
        Sparks.Transform.Position = target.Head + new Vector3(0, -0.7f, -0.3f);
        Sparks.Emit(heavy ? 16 : 10);
        if (target.Health == 0)
        {
            target.DownFor = 1.6f;
            target.Skeleton.AnimationState!.SetAnimation(0, "die", false);
        }
        return number;
    }

    private void CoinArrived()
    {
        _coins++;
        _coinLabel.Content = _coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Advances the timers: falling goblins stand up again, numbers rise and fade, auto-battle strikes.</summary>
    internal void Tick(float dt, ref float autoClock)
    {
        foreach (var t in Targets)
        {
            if (t.DownFor <= 0f) continue;
            t.DownFor -= dt;
            if (t.DownFor > 0f) continue;
            t.DownFor = 0f;
            t.Health = MaxHealth;
            t.Bar.fillAmount = 1f;
            t.Skeleton.AnimationState!.SetAnimation(0, "idle", true);
        }
        Numbers.RemoveAll(n => !EngineObject.IsAlive(n));
        if (!AutoBattle.isOn) { autoClock = 0f; return; }
        autoClock += dt;
        if (autoClock < AutoInterval) return;
        autoClock = 0f;
        Strike();
    }

    private HudAtlasNum Popup(Vector3 at, string text, Color colour, float size)
    {
        var obj = new SceneObject("hud_number");
        obj.Transform.SetParent(_world.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = new Vector3(0.0085f * size, 0.0085f * size, 1);
        var shadowObj = new SceneObject("shadow");
        shadowObj.Transform.SetParent(obj.Transform, worldPositionStays: false);
        shadowObj.Transform.LocalPosition = new Vector3(3.5f, -3.5f, 0.1f);
        var shadow = Number(shadowObj, text, NumberShadow, 20);
        var number = Number(obj, text, colour, 21);
        obj.AddComponent<RisingNumber>().Set(number, shadow);
        Numbers.Add(number);
        return number;
    }

    private HudAtlasNum Number(SceneObject obj, string text, Color colour, int order)
    {
        obj.AddComponent<MeshFilter>();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SortingOrder = order;
        var hud = obj.AddComponent<HudAtlasNum>();
        hud.font = _numbers;
        hud.SetText(text, 0, colour);
        return hud;
    }

    private void Canvas_ForceLayout() => Engine.UI.Canvas.ForceUpdateCanvases();

    // The sparks end under the coin icon (the canvas is the camera's, so its corners are world points).
    private void PlaceCoinTarget()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        _coinIcon.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        CoinTarget.Position = new Vector3(centre.X, centre.Y, 0f);
    }

    /// <summary>A burst of sparkles around a tab just chosen: copies of the glow effect placed by an effect creator above
    /// the canvas, fading in and removed after their time.</summary>
    private void Celebrate(TabToggle tab)
    {
        var obj = tab.SceneObject;
        foreach (var old in obj.GetComponents<UIEffectCreator>())
        {
            foreach (var copy in old.GetEffectSceneNodes()) EngineObject.Destroy(copy);
            EngineObject.Destroy(old);
        }
        UIEffectCreator creator;
        using (EngineContext.Current!.SuspendActivation())
        {
            creator = obj.AddComponent<UIEffectCreator>();
            creator.effectAsset = _glow;
            creator.count = 2;
            creator.sortOrderDiff = 1;
            creator.fadeIn = true;
            creator.showCurve = AnimationCurve.Linear(0, 0.3f, 0.15f, 1f);
            creator._fadeEndTime = 0.3f;
            creator.isAutoRemove = true;
            creator.removeTime = 0.9f;
        }
        foreach (var copy in creator.GetEffectSceneNodes())
            foreach (var renderer in copy.GetComponentsInChildren<ParticleSystemRenderer>(includeInactive: true))
                renderer.SharedMaterial = _glowMaterial;
    }

    /// <summary>The effect a chosen tab bursts with: sparkles from a ring around it flying outwards (world units: the
    /// canvas scales nothing it does not own), fading out as they fly.</summary>
    private static Template GlowEffect()
    {
        var obj = new SceneObject("tab_glow");
        var system = obj.AddComponent<ParticleSystem>();
        system.ApplySettings("""
            { "main": { "duration": 0.6, "loop": false, "startLifetime": [0.45, 0.8], "startSpeed": [0.7, 1.5], "startSize": [0.1, 0.2],
                        "maxParticles": 24 },
              "emission": { "rateOverTime": 0, "bursts": [[0, 9, 1, 0]] },
              "shape": { "shapeType": "Sphere", "radius": 0.62, "emitFromShell": true },
              "colorOverLifetime": { "enabled": true, "gradient": [[0, 1, 1, 1, 1], [1, 1, 1, 1, 0]] } }
            """, "tab_glow");
        system.main.startColor = new Color(1f, 0.95f, 0.75f);
        system.main.startColorMax = new Color(1f, 0.8f, 0.45f);
        obj.AddComponent<ParticleSystemRenderer>();
        var template = Template.FromObject(obj);
        EngineObject.DestroyImmediate(obj);
        return template;
    }

    private void FitBackdrop() => UiBuild.FitBackdrop(_backdrop, CameraHalfHeight);

    private static SkeletonAnimation Character(SceneObject world, string name, SkeletonDataAsset data, string animation, Vector3 at, float scale)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(world.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        var skeleton = obj.AddComponent<SkeletonAnimation>();
        skeleton.StartingAnimation = animation;
        skeleton.Loop = true;
        skeleton.SkeletonDataAsset = data;
        return skeleton;
    }

    private static HudProgressBar HealthBar(SceneObject world, string name, Vector3 at, Material material, Sprite? fill, Sprite? track)
    {
        var root = new SceneObject(name);
        root.Transform.SetParent(world.Transform, worldPositionStays: false);
        root.Transform.LocalPosition = at;
        var back = new SceneObject("track");
        back.Transform.SetParent(root.Transform, worldPositionStays: false);
        var backRenderer = back.AddComponent<SpriteRenderer>();
        backRenderer.Sprite = track;
        backRenderer.DrawMode = SpriteDrawMode.Sliced;
        backRenderer.Size = new Vector2(1.74f, 0.27f);
        backRenderer.SortingOrder = 10;
        var barObject = new SceneObject("fill");
        barObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        barObject.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        barObject.Transform.LocalScale = new Vector3(0.62f, 0.62f, 1);
        barObject.AddComponent<MeshFilter>();
        var renderer = barObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.SortingOrder = 11;
        HudProgressBar bar;
        using (EngineContext.Current!.SuspendActivation())
        {
            bar = barObject.AddComponent<HudProgressBar>();
            bar.sprite = fill;
            bar.blinkTime = 0.35f;
            bar.blinkColor = new Color(1f, 0.95f, 0.8f, 0f);
        }
        // Built now, so the bar has its mesh on the frame the screen opens.
        bar.Rebuild();
        return bar;
    }

    private static ParticleSystem MakeSparks(SceneObject world)
    {
        var obj = new SceneObject("hud_sparks");
        obj.Transform.SetParent(world.Transform, worldPositionStays: false);
        ParticleSystem system;
        using (EngineContext.Current!.SuspendActivation())
        {
            system = obj.AddComponent<ParticleSystem>();
            system.main.playOnAwake = false;
            system.main.loop = false;
            system.main.duration = 1f;
            system.main.simulationSpace = ParticleSpace.World;
            system.main.startLifetime = new ParticleRange(1.6f, 2.2f);
            system.main.startSpeed = new ParticleRange(2.5f, 4.5f);
            system.main.startSize = new ParticleRange(0.16f, 0.3f);
            system.main.startColor = new Color(1f, 0.95f, 0.7f);
            system.main.startColorMax = new Color(1f, 0.78f, 0.3f);
            system.main.maxParticles = 200;
            system.emission.rateOverTime = 0;
            // Upwards, towards the counter, and not down under the skill panel.
            system.shape.shapeType = ParticleShapeType.Cone;
            system.shape.radius = 0.35f;
            system.shape.angle = 40f;
        }
        var renderer = obj.AddComponent<ParticleSystemRenderer>();
        var material = new Material(Shader.Find(Shader.ParticlesTintName)!, "hud sparks") { MainTexture = ParticleSystemRenderer.DefaultTexture };
        material.SetColor("_TintColor", new Color(1f, 0.88f, 0.45f, 1f));
        renderer.SharedMaterial = material;
        renderer.SortingOrder = 30;
        return system;
    }

    private static Material GlowMaterial()
    {
        var material = new Material(Shader.Find(Shader.ParticlesTintName)!, "tab glow") { MainTexture = ParticleSystemRenderer.DefaultTexture };
        material.SetColor("_TintColor", new Color(1f, 0.9f, 0.55f, 1f));
        return material;
    }

    private static SwipeToggle Switch(SceneObject panel, Vector2 anchor, Vector2 at)
    {
        var obj = UiBuild.Child(panel, "auto_switch", anchor, anchor, at, new Vector2(150, 64));
        var hit = obj.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        obj.AddComponent<UIButton>();
        var track = UiBuild.Picture(obj, "track", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, "bar_track", sliced: true, blocksClicks: false);
        var fill = UiBuild.Child(obj, "fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-14, -16)).AddComponent<ImageEx>();
        fill.sprite = UiBuild.Sprite("bar_fill");
        fill.type = ImageEx.Type.Filled;
        fill.fillMethod = ImageEx.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.RaycastTarget = false;
        var knob = UiBuild.Picture(obj, "knob", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60), "button_tint",
            sliced: true, blocksClicks: false);
        SwipeToggle toggle;
        using (EngineContext.Current!.SuspendActivation())
        {
            toggle = obj.AddComponent<SwipeToggle>();
            toggle.background = track.RectTransform;
            toggle.fill = fill;
            toggle.handle = knob.RectTransform;
            toggle.playTime = 0.25f;
        }
        return toggle;
    }

    /// <summary>The scrolling row of skill tabs: each tab sits in a cell it sizes to its shown face.</summary>
    private static (ScrollRect, List<TabToggle>) TabRow(SceneObject panel)
    {
        var view = UiBuild.Child(panel, "tab_list", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -205), new Vector2(-60, 166));
        var viewImage = view.AddComponent<Image>();
        viewImage.Sprite = UiBuild.Sprite("inset");
        viewImage.Type = ImageType.Sliced;
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.MovementType = ScrollRect.Movement.Elastic;
        var content = UiBuild.Child(view, "content", new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        var contentRect = (RectTransform)content.Transform;
        contentRect.Pivot = new Vector2(0, 0.5f);
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 14;
        row.Padding = new RectOffset { Left = 22, Right = 22 };
        row.ChildAlignment = TextAnchor.MiddleLeft;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = contentRect;

        var tabs = new List<TabToggle>();
        var centre = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < Skills.Length; i++)
        {
            var (caption, _, _, colour, _) = Skills[i];
            var cell = UiBuild.Child(content, "cell_" + i, centre, centre, Vector2.Zero, new Vector2(176, 96));
            var tabObject = UiBuild.Child(cell, "tab", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            var hit = tabObject.AddComponent<Image>();
            hit.Color = new Color(1, 1, 1, 0);
            tabObject.AddComponent<UIButton>();
            var normal = UiBuild.Picture(tabObject, "normal", centre, centre, Vector2.Zero, new Vector2(176, 96), "button_grey", sliced: true, blocksClicks: false);
            UiBuild.Shadowed(UiBuild.Label(normal.SceneObject, "label", Vector2.Zero, Vector2.One, new Vector2(0, 2), Vector2.Zero, caption, 34, Soft,
                FontStyle.Bold), TextShadow, 2);
            var selected = UiBuild.Picture(tabObject, "selected", centre, centre, Vector2.Zero, new Vector2(212, 124), "button_blue", sliced: true,
                blocksClicks: false);
            UiBuild.Shadowed(UiBuild.Outlined(UiBuild.Label(selected.SceneObject, "label", Vector2.Zero, Vector2.One, new Vector2(0, 3), Vector2.Zero,
                caption, 42, Color.Lerp(colour, Color.White, 0.35f), FontStyle.Bold), new Color(0.05f, 0.08f, 0.25f, 0.9f), 2), TextShadow, 3);
            TabToggle tab;
            using (EngineContext.Current!.SuspendActivation())
            {
                tab = tabObject.AddComponent<TabToggle>();
                tab.normal = normal.RectTransform;
                tab.selected = selected.RectTransform;
            }
            tabs.Add(tab);
        }
        return (scroll, tabs);
    }

    /// <summary>Runs the screen's timers while it is open.</summary>
    private sealed class HudDriver : Behaviour
    {
        private float _autoClock;

        public HudScreen? Screen;

        protected override void Update()
        {
            if (Screen is null) return;
            Screen.Tick(Time.DeltaTime, ref _autoClock);
        }
    }
}

/// <summary>A damage number rising from where it was made, slowing down, fading out in its last third, then gone.</summary>
public sealed class RisingNumber : Behaviour
{
    /// <summary>Seconds a number stays.</summary>
    public const float Lifetime = 1.1f;

    /// <summary>World units it rises.</summary>
    public const float Rise = 1.5f;

    private HudAtlasNum? _number;
    private HudAtlasNum? _shadow;
    private Vector3 _start;
    private float _age;
    private Color _colour;
    private Color _shadowColour;

    public void Set(HudAtlasNum number, HudAtlasNum shadow)
    {
        _number = number;
        _shadow = shadow;
        _start = Transform.LocalPosition;
        _colour = number.Color;
        _shadowColour = shadow.Color;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        float t = Math.Min(1f, _age / Lifetime);
        float eased = 1f - (1f - t) * (1f - t);
        Transform.LocalPosition = _start + new Vector3(0, Rise * eased, 0);
        float alpha = t < 0.66f ? 1f : 1f - (t - 0.66f) / 0.34f;
        if (_number is not null && IsAlive(_number)) _number.Color = _colour.WithAlpha(_colour.A * alpha);
        if (_shadow is not null && IsAlive(_shadow)) _shadow.Color = _shadowColour.WithAlpha(_shadowColour.A * alpha);
        if (t >= 1f) Destroy(SceneObject);
    }
}
