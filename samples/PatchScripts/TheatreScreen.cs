using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Skeletons;
using Engine.UI;
using SpineToFrameAnimation;

namespace PatchScripts;

/// <summary>The lobby's "动画剧场": the hero and the monster on the dusk scene, and between them the monster again as baked
/// frames, each animation a button away.</summary>
/// <remarks>
/// The characters are skeletons drawn in the world by a camera of the theatre's own, so while the theatre is open it
/// takes the whole screen: the lobby and the launcher's login view beneath (both screen overlays, which are drawn over
/// every camera) are hidden, and shown again when it closes. The scene behind the characters is the lobby's own picture
/// ("bg_scene") as a sprite in the world; the title and the buttons are an overlay canvas around the stage. The skeleton
/// files are the app's resources ("skeletons/hero", "skeletons/monster"), like the interface sprites. Attacks go back
/// to idle when they end; "die" holds its last pose until another animation is chosen. The baked monster
/// ("frames/monster", made from the monster's skeleton by the frame bake) is drawn by the skeleton-atlas frame player, which
/// needs no skeleton at run time; its attack plays once and its completion event brings idle back. Without its files the
/// theatre shows the two skeletons alone.
/// </remarks>
public sealed class TheatreScreen
{
    /// <summary>Resources of the two characters.</summary>
    public const string HeroResource = "skeletons/hero", MonsterResource = "skeletons/monster";

    /// <summary>Resources folder and name of the baked monster.</summary>
    public const string BakedFolder = "frames/monster", BakedName = "monster";

    /// <summary>World units of half the camera's height: the backdrop (540 x 960 at 50 pixels a unit) fits a 9:16 screen.</summary>
    public const float CameraHalfHeight = 9.6f;

    private static readonly (string Name, string Caption)[] HeroAnimations = [("idle", "待机"), ("attack2", "攻击"), ("die", "倒下")];
    private static readonly (string Name, string Caption)[] MonsterAnimations = [("walk", "行走"), ("idle", "待机"), ("attack", "攻击"), ("die", "倒下")];
    private static readonly (string Name, string Caption)[] BakedAnimations = [("walk", "行走"), ("idle", "待机"), ("attack", "攻击"), ("die", "倒下")];
    private static readonly Color Gold = new(1.0f, 0.86f, 0.5f);
    private static readonly Color GoldEdge = new(0.36f, 0.2f, 0.04f);
    private static readonly Color Soft = new(0.86f, 0.90f, 0.97f);
    private static readonly Color TextShadow = new(0f, 0f, 0f, 0.7f);
    private static readonly Color BakedTint = new(0.93f, 0.58f, 0.18f);

    private readonly SceneObject _lobby;
    private readonly SceneObject _world;
    private readonly SceneObject _ui;
    private readonly SpriteRenderer _backdrop;
    private readonly Text _heroPlaying;
    private readonly Text _monsterPlaying;
    private readonly Dictionary<string, UIButton> _heroButtons;
    private readonly Dictionary<string, UIButton> _monsterButtons;
    private readonly Dictionary<string, UIButton> _bakedButtons;
    private readonly Text? _bakedPlaying;
    private SceneObject? _loginView;

    private TheatreScreen(SceneObject lobby, SceneObject world, SceneObject ui, Camera camera, SpriteRenderer backdrop, SkeletonAnimation hero,
        SkeletonAnimation monster, Text heroPlaying, Text monsterPlaying, Dictionary<string, UIButton> heroButtons,
        Dictionary<string, UIButton> monsterButtons, UIButton back, FrameAnimationByShaderAndAtlasSkeleton? baked, Text? bakedPlaying,
        Dictionary<string, UIButton> bakedButtons)
    {
        Baked = baked;
        _bakedPlaying = bakedPlaying;
        _bakedButtons = bakedButtons;
        _lobby = lobby;
        _world = world;
        _ui = ui;
        Camera = camera;
        _backdrop = backdrop;
        Hero = hero;
        Monster = monster;
        _heroPlaying = heroPlaying;
        _monsterPlaying = monsterPlaying;
        _heroButtons = heroButtons;
        _monsterButtons = monsterButtons;
        BackButton = back;
    }

    /// <summary>The hero's skeleton.</summary>
    public SkeletonAnimation Hero { get; }

    /// <summary>The monster's skeleton.</summary>
    public SkeletonAnimation Monster { get; }

    /// <summary>The monster as baked frames (null when its files could not be read).</summary>
    public FrameAnimationByShaderAndAtlasSkeleton? Baked { get; }

    /// <summary>The baked monster's frames (null when its files could not be read); the lobby's entry shows them too.</summary>
    public SkeletonFrames? BakedFrames { get; private set; }

    /// <summary>The baked monster's buttons by animation name (empty without it).</summary>
    public IReadOnlyDictionary<string, UIButton> BakedButtons => _bakedButtons;

    /// <summary>The theatre's camera.</summary>
    public Camera Camera { get; }

    /// <summary>"返回": back to the lobby.</summary>
    public UIButton BackButton { get; }

    /// <summary>The hero's buttons by animation name.</summary>
    public IReadOnlyDictionary<string, UIButton> HeroButtons => _heroButtons;

    /// <summary>The monster's buttons by animation name.</summary>
    public IReadOnlyDictionary<string, UIButton> MonsterButtons => _monsterButtons;

    /// <summary>The theatre's canvas.</summary>
    public SceneObject Canvas => _ui;

    public bool IsOpen => _ui.ActiveSelf;

    /// <summary>Builds the theatre, closed, for the lobby whose root is <paramref name="lobby"/>; null (logged) when the
    /// characters' files cannot be read, and the lobby then keeps the entry closed.</summary>
    public static TheatreScreen? Create(SceneObject lobby)
    {
        SkeletonDataAsset? heroData, monsterData;
        try
        {
            heroData = SkeletonDataAsset.Load(HeroResource);
            monsterData = SkeletonDataAsset.Load(MonsterResource);
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Log.Warning("The theatre stays closed: {0}", e.Message);
            return null;
        }
        if (heroData is null || monsterData is null)
        {
            Log.Warning("The theatre stays closed: the resources '{0}' and '{1}' are not both there.", HeroResource, MonsterResource);
            return null;
        }
        heroData.StateData.DefaultMix = 0.12f;
        monsterData.StateData.DefaultMix = 0.12f;

        var (world, camera, backdrop) = UiBuild.Stage("theatre", CameraHalfHeight);

        var hero = Character(world, "theatre_hero", heroData, "idle", new Vector3(-3.3f, -2.1f, 0));
        var monster = Character(world, "theatre_monster", monsterData, "walk", new Vector3(3.5f, -2.1f, 0));
        var bakedFrames = SpineToFrameAnimation.BakedFrames.LoadSkeleton(BakedFileSource.FromResources(BakedFolder), BakedName);
        var baked = bakedFrames is null ? null : BakedCharacter(world, bakedFrames, new Vector3(0.3f, -1.5f, 1));

        var ui = new SceneObject("theatre", typeof(RectTransform));
        var canvas = ui.AddComponent<Canvas>();
        canvas.SortingOrder = 50;
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        ui.AddComponent<GraphicRaycaster>();

        var top = new Vector2(0.5f, 1);
        var plate = UiBuild.Picture(ui, "title_plate", top, top, new Vector2(0, -250), new Vector2(820, 300), "wordmark_plate", sliced: false, blocksClicks: false);
        var title = UiBuild.Label(plate.SceneObject, "title", Vector2.Zero, Vector2.One, new Vector2(0, 30), new Vector2(0, -90), "动画剧场", 96, Gold, FontStyle.Bold);
        UiBuild.Shadowed(UiBuild.Outlined(title, GoldEdge, 3), new Color(0, 0, 0, 0.65f), 9);
        UiBuild.Picture(plate.SceneObject, "rule", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(560, 4), "rule_gold",
            sliced: false, blocksClicks: false);

        // The controls sit on a panel under the stage, a row per character.
        var bottom = new Vector2(0.5f, 0);
        var panel = UiBuild.Picture(ui, "controls", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 410), new Vector2(-80, 660), "panel",
            sliced: true, blocksClicks: true, null).SceneObject;
        var heroPlaying = Row(panel, "hero", -60, "勇者", HeroAnimations, "button_blue", out var heroButtons);
        var monsterPlaying = Row(panel, "monster", -250, "怪物", MonsterAnimations, "button_green", out var monsterButtons);
        Text? bakedPlaying = null;
        var bakedButtons = new Dictionary<string, UIButton>(StringComparer.Ordinal);
        if (baked is not null) bakedPlaying = Row(panel, "baked", -440, "帧动画", BakedAnimations, "button_tint", out bakedButtons, BakedTint);
        TheatreScreen? theatre = null;
        var back = UiBuild.Button(ui, "back_btn", bottom, bottom, new Vector2(0, 110), new Vector2(400, 116), "返回大厅", 40, "button_grey", Color.White,
            () => theatre!.Close());

        theatre = new TheatreScreen(lobby, world, ui, camera, backdrop, hero, monster, heroPlaying, monsterPlaying, heroButtons, monsterButtons, back,
            baked, bakedPlaying, bakedButtons) { BakedFrames = bakedFrames };
        foreach (var (name, button) in heroButtons) button.onClick.AddListener(() => theatre.Play(theatre.Hero, name));
        foreach (var (name, button) in monsterButtons) button.onClick.AddListener(() => theatre.Play(theatre.Monster, name));
        foreach (var (name, button) in bakedButtons) button.onClick.AddListener(() => theatre.Play(theatre.Baked!, name));
        if (baked is not null)
        {
            // An attack ends in its last frame; idle takes over from there.
            baked.needExtEvent = SpineToFrameAnimation.EventType.Complete;
            baked.OnEvent = (type, _, _) =>
            {
                if (type == SpineToFrameAnimation.EventType.Complete && baked.animationName == "attack") theatre.Play(baked, "idle");
            };
        }
        hero.AnimationState!.Start += _ => theatre.ShowPlaying();
        monster.AnimationState!.Start += _ => theatre.ShowPlaying();
        theatre.ShowPlaying();
        world.SetActive(false);
        ui.SetActive(false);
        return theatre;
    }

    /// <summary>Shows the theatre over the lobby.</summary>
    public void Open()
    {
        FitBackdrop();
        _loginView = EngineContext.Current!.Scenes.FindObject("login_view");
        if (_loginView != null) _loginView.SetActive(false);
        _lobby.SetActive(false);
        _world.SetActive(true);
        _ui.SetActive(true);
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

    /// <summary>Plays <paramref name="animation"/> on a character: idle and walk loop, an attack goes back to idle after
    /// it, "die" holds its end.</summary>
    public void Play(SkeletonAnimation character, string animation)
    {
        var state = character.AnimationState!;
        bool loops = animation is "idle" or "walk";
        state.SetAnimation(0, animation, loops);
        if (animation.StartsWith("attack", StringComparison.Ordinal)) state.AddAnimation(0, "idle", true, 0f);
        Log.Info("Theatre: {0} plays {1}", character.SceneObject.Name, animation);
    }

    /// <summary>Plays <paramref name="animation"/> on the baked monster: idle and walk loop, the attack plays once and goes back
    /// to idle, "die" holds its last frame.</summary>
    public void Play(FrameAnimationByShaderAndAtlasSkeleton baked, string animation)
    {
        baked.Play(animation, animation is "idle" or "walk");
        Log.Info("Theatre: {0} plays {1}", baked.SceneObject.Name, animation);
        ShowPlaying();
    }

    /// <summary>The animation a character shows on track 0.</summary>
    public static string? Playing(SkeletonAnimation character) => character.AnimationState?.GetCurrent(0)?.Animation.Name;

    /// <summary>Removes the theatre.</summary>
    public void Destroy()
    {
        Close();
        EngineObject.Destroy(_ui);
        EngineObject.Destroy(_world);
    }

    private void ShowPlaying()
    {
        _heroPlaying.Content = Playing(Hero) ?? "";
        _monsterPlaying.Content = Playing(Monster) ?? "";
        if (_bakedPlaying is not null && Baked is not null) _bakedPlaying.Content = Baked.animationName;
    }

    private void FitBackdrop() => UiBuild.FitBackdrop(_backdrop, CameraHalfHeight);

    private static SkeletonAnimation Character(SceneObject world, string name, SkeletonDataAsset data, string animation, Vector3 at)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(world.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = new Vector3(3.2f, 3.2f, 1);
        var skeleton = obj.AddComponent<SkeletonAnimation>();
        skeleton.StartingAnimation = animation;
        skeleton.Loop = true;
        skeleton.SkeletonDataAsset = data;
        return skeleton;
    }

    private static FrameAnimationByShaderAndAtlasSkeleton BakedCharacter(SceneObject world, SkeletonFrames frames, Vector3 at)
    {
        var obj = new SceneObject("theatre_baked_monster");
        obj.Transform.SetParent(world.Transform, worldPositionStays: false);
        obj.Transform.LocalPosition = at;
        // Baked at 1.6 times the skeleton's size: 2 keeps it as tall as the skeleton monster at 3.2.
        obj.Transform.LocalScale = new Vector3(-2f, 2f, 1);
        obj.SetActive(false);
        var player = obj.AddComponent<FrameAnimationByShaderAndAtlasSkeleton>();
        frames.ApplyTo(player);
        player.Play("idle");
        obj.SetActive(true);
        return player;
    }

    private static Text Row(SceneObject panel, string name, float y, string caption, (string Name, string Caption)[] animations, string sprite,
        out Dictionary<string, UIButton> buttons, Color? tint = null)
    {
        var top = new Vector2(0, 1);
        UiBuild.Shadowed(UiBuild.Label(panel, name + "_name", top, top, new Vector2(120, y - 40), new Vector2(200, 56), caption, 40, Gold, FontStyle.Bold),
            TextShadow, 3);
        var playing = UiBuild.Label(panel, name + "_playing", top, top, new Vector2(120, y - 92), new Vector2(200, 40), "", 28, Soft, FontStyle.Normal);
        UiBuild.Shadowed(playing, TextShadow, 2);
        buttons = new Dictionary<string, UIButton>(StringComparer.Ordinal);
        float x = 250;
        const float width = 160, gap = 16;
        foreach (var (animation, label) in animations)
        {
            buttons[animation] = UiBuild.Button(panel, name + "_" + animation, top, top, new Vector2(x + width / 2, y - 66), new Vector2(width, 112), label, 36,
                sprite, Color.White, () => { }, tint);
            x += width + gap;
        }
        return playing;
    }
}
