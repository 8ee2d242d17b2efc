/*
 * Assembles a complete, wired but not yet running play scene from code. Build checks its
 * arguments, makes one root for the field and one for the interface, and runs Make with activation
 * held back, so components do not wake before their fields are filled. Make works from the scenery
 * to the actors, then to the inactive templates, the levels that refer to them, the interface, the
 * audio and last the controller, which is handed references to what came before. The small helpers
 * below each make one kind of object and leave the wiring to Make. The returned object holds the
 * two roots, and Destroy removes the scene through them.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Engine.Skeletons;
using Engine.UI;

namespace CupGame;

/// <summary>Builds the mini-game's scene: the play field with its camera, the cup, the hero, the tubes and the walls,
/// the templates of swords, monsters and boards, the audio manager, the interface (score bar, board labels, result
/// panels) and the controller with its levels.</summary>
/// <remarks>
/// The field is ten world units high, y up, the cup at the top: swords fall past the boards into the funnel (the
/// tube's "Entrance") between the two ledges ("bottomWall1", "bottomWall2"), and the tube carries them to the hero's
/// stock at the bottom left, where the monsters come walking from the right. Every position, size, colour and
/// setting of the scene is here; the levels are the content's "levels" file.
/// </remarks>
public sealed class CupGameScene
{
    /// <summary>Half the camera's height in world units.</summary>
    public const float CameraHalfHeight = 5f;

    /// <summary>The physics layer of the falling swords (they pass through one another).</summary>
    public const int SwordLayer = 8;

    /// <summary>The walking lane: the hero's and the monsters' feet.</summary>
    public const float LaneY = -4.25f;

    /// <summary>The tube's entrance: its centre and its width.</summary>
    public static readonly Vector2 EntranceCentre = new(-0.35f, -1.35f);
    /// <summary>
    /// The triggers and the ledge pictures are placed from this width, but the funnel picture is
    /// not scaled to it, so a new width also needs a matching picture.
    /// </summary>
    public const float EntranceWidth = 1.2f;

    /// <summary>
    /// Colours shared by the interface texts and the result panels; the components run from 0 to 1.
    /// </summary>
    private static readonly Color Gold = new(1.0f, 0.86f, 0.5f);
    private static readonly Color GoldEdge = new(0.36f, 0.2f, 0.04f);
    private static readonly Color Soft = new(0.86f, 0.90f, 0.97f);
    private static readonly Color TextShadow = new(0f, 0f, 0f, 0.7f);
    /// <summary>
    /// Laid over the whole screen behind a result panel; at 0.62 opacity about 38% of the field's
    /// brightness still shows through.
    /// </summary>
    private static readonly Color Dim = new(0f, 0f, 0f, 0.62f);

    /// <summary>
    /// Private, so a scene comes from Build, with its clean-up on failure, and not from a
    /// half-filled constructor call.
    /// </summary>
    private CupGameScene(SceneObject world, SceneObject ui, GameManager manager, Camera camera, HudParts hud)
    {
        World = world;
        Ui = ui;
        Manager = manager;
        Camera = camera;
        Hud = hud;
    }

    /// <summary>The field's root; the controller's parent, so everything it spawns goes here.</summary>
    public SceneObject World { get; }

    /// <summary>The interface canvas.</summary>
    public SceneObject Ui { get; }

    /// <summary>The controller.</summary>
    public GameManager Manager { get; }

    /// <summary>The field's camera.</summary>
    public Camera Camera { get; }

    /// <summary>The score bar and the result panels.</summary>
    public HudParts Hud { get; }

    /// <summary>The interface's parts the downloaded game and the tests reach.</summary>
    public sealed record HudParts(Text LevelName, Text Kills, Text Stock, UIButton CloseButton, SceneObject WinPanel, SceneObject LosePanel,
        UIButton NextButton, UIButton WinBackButton, UIButton AgainButton, UIButton LoseBackButton, Text Hint);

    /// <summary>Builds the scene, its levels read from the content's "levels" file, and returns it, not yet started
    /// (the downloaded game calls <see cref="GameManager.Init"/>).</summary>
    /// <param name="content">The art, the sounds and the levels.</param>
    /// <param name="initialLevelIndex">Reported back in the result.</param>
    /// <param name="uiSprite">The app's interface sprite of a name ("panel", "button_blue"), or null to draw plain.</param>
    /// <exception cref="FormatException">The levels file does not fit (nothing is left in the scene then).</exception>
    public static CupGameScene Build(CupGameContent content, int initialLevelIndex, Func<string, Sprite?> uiSprite)
    {
        // The arguments and the engine are checked before the first object is made, so a failure
        // here leaves nothing to remove.
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(uiSprite);
        var context = EngineContext.Current ?? throw new InvalidOperationException("No engine is running.");
        // The rule is set on the physics layers and not on an object of this scene, so Destroy
        // does not undo it.
        Physics2D.IgnoreLayerCollision(SwordLayer, SwordLayer);
        // Both roots are made before the try, so the catch can remove whatever Make had hung under
        // them when it failed.
        var world = new SceneObject("minigame_world");
        var ui = new SceneObject("minigame_ui", typeof(RectTransform));
        try
        {
            // Several components read their fields in Awake: AudioManager, for one, fills its
            // library from musicClips there, and the clips are assigned after AddComponent.
            // Holding activation until Make is through lets Awake see the finished wiring. The
            // using block ends inside the try, so an exception thrown as it ends also reaches the
            // clean-up.
            using (context.SuspendActivation())
                return Make(content, initialLevelIndex, uiSprite, world, ui);
        }
        catch
        {
            // Removes the half-built scene and passes the original exception on unchanged.
            EngineObject.Destroy(ui);
            EngineObject.Destroy(world);
            throw;
        }
    }

    /// <summary>
    /// Needs to run with activation suspended, as Build calls it. The order matters: the templates
    /// come before the levels that refer to them, and the levels are parsed before the AudioManager
    /// object is made, because that object hangs under neither root and the catch in Build would
    /// not reach it.
    /// </summary>
    private static CupGameScene Make(CupGameContent content, int initialLevelIndex, Func<string, Sprite?> uiSprite, SceneObject world, SceneObject ui)
    {
        // The inactive parent keeps the templates from showing or running, although the templates
        // themselves stay active, so a copy placed under an active parent comes to life without a
        // further switch.
        var templates = new SceneObject("templates");
        templates.Transform.SetParent(world.Transform, false);
        templates.SetActive(false);

        // The camera and the backdrop.
        var cameraObject = Child(world, "minigame_camera", new Vector3(0, 0, -10));
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        // Five units up and five down give the ten-unit-high view that the 960-pixel backdrop
        // fills at 96 pixels a unit.
        camera.OrthographicSize = CameraHalfHeight;
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.14f);
        var backdrop = Child(world, "backdrop", new Vector3(0, 0, 5));
        Dress(backdrop, content.Sprite("mg_backdrop"), -100);

        // The walls under the field: two ledges either side of the funnel, triggers all three.
        float left = EntranceCentre.X - EntranceWidth / 2, right = EntranceCentre.X + EntranceWidth / 2;
        // Reaches past the backdrop's edge (540 / 96 / 2 = 2.81 units), so a sword falling at the
        // very side of the picture still meets a wall.
        const float halfWidth = 3.2f;
        // Each wall runs from the outer limit to the funnel's edge, its centre being the mean of
        // the two and its width their difference. With left = -0.95 the centre is -2.075 and the
        // width 2.25, which covers -3.2 to -0.95.
        Trigger(world, "bottomWall1", new Vector2((left - halfWidth) / 2, EntranceCentre.Y), new Vector2(left + halfWidth, 0.3f));
        // The mirror case: right = 0.25 gives the centre 1.725 and the width 2.95, covering 0.25
        // to 3.2. The three triggers therefore meet without a gap or an overlap.
        Trigger(world, "bottomWall2", new Vector2((right + halfWidth) / 2, EntranceCentre.Y), new Vector2(halfWidth - right, 0.3f));
        Trigger(world, "Entrance", EntranceCentre, new Vector2(EntranceWidth, 0.3f));
        Dress(Child(world, "ledge_left", new Vector3(left - 1.6f, EntranceCentre.Y - 0.05f, 0)), content.Sprite("mg_ledge", new Vector2(0.5f, 0.5f)), 2);
        Dress(Child(world, "ledge_right", new Vector3(right + 1.6f, EntranceCentre.Y - 0.05f, 0)), content.Sprite("mg_ledge", new Vector2(0.5f, 0.5f)), 2);
        Dress(Child(world, "funnel", new Vector3(EntranceCentre.X, EntranceCentre.Y + 0.05f, 0)), content.Sprite("mg_funnel"), 3);
        // Where thrown swords land, behind the lane.
        Dress(Child(world, "rack", new Vector3(0, -3.25f, 1)), content.Sprite("mg_rack"), -5);

        // The tube from the funnel to the hero's stock, and the monsters' tube down the right edge.
        var stockAt = new Vector3(-1.05f, -2.4f, 0);
        // Starts 0.2 under the entrance's centre and ends at (-0.85, -2.35), just right of the
        // stock. The ends follow EntranceCentre and stockAt, but the two bends have heights or
        // positions written as plain numbers and must be adjusted by hand if either end moves.
        Vector3[] swordPath = [new(EntranceCentre.X, EntranceCentre.Y - 0.2f, 0), new(EntranceCentre.X, -1.9f, 0), new(-0.7f, -2.2f, 0), new(stockAt.X + 0.2f, stockAt.Y + 0.05f, 0)];
        // Ends at x 2.35, the same x as the door picture placed below, so the tube appears to lead
        // into the door.
        Vector3[] monsterPath = [new(2.55f, 1.2f, 0), new(2.55f, -2.6f, 0), new(2.35f, -3.35f, 0)];
        // The pipe picture is tiled along the line, which needs Repeat. The glint uses Clamp,
        // since its texture is shifted out of the tube at either end, and with Repeat it would
        // come back in from the other side.
        var pipeMaterial = LineMaterial(content, "mg_pipe", TextureWrapMode.Repeat);
        var glintMaterial = LineMaterial(content, "mg_glint", TextureWrapMode.Clamp);
        Pipe(world, "sword_pipe", swordPath, pipeMaterial, 0.34f);
        Pipe(world, "monster_pipe", monsterPath, pipeMaterial, 0.5f);
        // Uses the same points as the pipe, so the glints follow its bends, and a smaller width
        // (0.26 in 0.34, and 0.4 in 0.5 for the monsters) so they stay within its walls.
        var swordTube = Tube(world, "sword_tube", swordPath, glintMaterial, 0.26f, 8, new Color(0.75f, 0.95f, 1f));
        var monsterTube = Tube(world, "monster_tube", monsterPath, glintMaterial, 0.4f, 6, new Color(1f, 0.55f, 0.45f));
        Dress(Child(world, "monster_door", new Vector3(2.35f, LaneY + 0.7f, 0.5f)), content.Sprite("mg_door"), -3);

        // The hero and its stock.
        var heroData = SkeletonDataAsset.Load("skeletons/hero") ?? throw new FileNotFoundException("The hero's skeleton ('skeletons/hero') is missing.");
        var monsterData = SkeletonDataAsset.Load("skeletons/monster") ?? throw new FileNotFoundException("The monster's skeleton ('skeletons/monster') is missing.");
        heroData.StateData.DefaultMix = 0.1f;
        // Goblin and runner are both built on this one skeleton asset, so the blend time set here
        // holds for both.
        monsterData.StateData.DefaultMix = 0.1f;
        var heroObject = Child(world, "hero", new Vector3(-2.05f, LaneY, 0));
        heroObject.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var heroLook = heroObject.AddComponent<Look>();
        heroLook.skeleton = heroData;
        heroLook.animation = "idle";
        heroLook.order = 10;
        var hero = heroObject.AddComponent<Hero>();

        var stock = Child(world, "swordReally", stockAt);
        Dress(stock, content.Sprite("mg_stock"), 6);
        var bob = stock.AddComponent<SwordReally>();
        bob.floatHeight = 0.06f;
        bob.floatSpeed = 3f;

        // The cup at the top.
        var cupObject = Child(world, "cup", new Vector3(0.9f, 3.95f, 0));
        // The picture sits 0.3 to the right of the cup's own origin. Autoplay.TargetX subtracts
        // the same 0.3 from the entrance's x: with the cup at -0.65 the picture is at -0.35, right
        // over the funnel. Change the two together.
        var cupPicture = Child(cupObject, "cup_picture", new Vector3(0.3f, 0.05f, 0));
        Dress(cupPicture, content.Sprite("mg_cup"), 20);
        var cup = cupObject.AddComponent<Cup>();
        // Autoplay reads this speed to turn a distance in the field into finger pixels, so it
        // adapts to a new value.
        cup.moveSpeed = 1.25f;
        Dress(Child(world, "rail", new Vector3(-0.2f, 3.95f, 0.5f)), content.Sprite("mg_rail"), 1);

        // The templates.
        var sword = SwordTemplate(templates, content);
        var homing = HomingTemplate(templates, content);
        // The keys are the names under which the level parser receives the templates. The
        // comparison is ordinal, so "Goblin" would not find "goblin".
        var monsters = new Dictionary<string, SceneObject>(StringComparer.Ordinal)
        {
            ["goblin"] = MonsterTemplate(templates, "goblin", monsterData, content, speed: 0.38f, Color.White),
            ["runner"] = MonsterTemplate(templates, "runner", monsterData, content, speed: 0.62f, new Color(1f, 0.78f, 0.62f)),
        };

        // The interface: score bar, labels' layer, result panels.
        var canvas = ui.AddComponent<Canvas>();
        canvas.SortingOrder = 60;
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Interface positions and sizes below are in units of this 1080 x 1920 reference; the
        // match of 0.5 weighs width and height equally on screens of another shape.
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;
        ui.AddComponent<GraphicRaycaster>();
        // Made first under the canvas, so the board labels are drawn beneath the score bar, the
        // hint and the result panels that follow.
        var labels = UiParts.Fill(ui, "board_labels");
        var holdLabel = LabelTemplate(ui, "hold_label", uiSprite, new Vector2(120, 64), 44, Gold);
        var gateLabel = LabelTemplate(ui, "gate_label", uiSprite, new Vector2(140, 72), 52, new Color(1f, 0.96f, 0.7f));
        var boards = new Dictionary<string, SceneObject>(StringComparer.Ordinal) { ["plank"] = HoldingTemplate(templates, content, holdLabel, 1.5f) };
        var wide = new Dictionary<string, SceneObject>(StringComparer.Ordinal) { ["plank_wide"] = HoldingTemplate(templates, content, holdLabel, 2.1f) };
        // Both plank widths go into the one dictionary handed to the parser: "plank" is 1.5 units
        // wide and "plank_wide" 2.1.
        foreach (var (k, v) in wide) boards[k] = v;
        var gates = new Dictionary<string, SceneObject>(StringComparer.Ordinal) { ["gate"] = GateTemplate(templates, content, gateLabel) };
        var levels = LevelFile.Parse(content.Text("levels"), "levels.json", new LevelFile.Templates(monsters, boards, gates));

        var hud = BuildHud(ui, uiSprite, out var stockLabel);

        // The audio.
        var audioObject = new SceneObject("AudioManager");
        var bgm = audioObject.AddComponent<AudioSource>();
        var sfx = audioObject.AddComponent<AudioSource>();
        // Neither source may sound by itself; playback starts through AudioManager's PlayBGM and
        // PlaySFX.
        bgm.PlayOnAwake = false;
        sfx.PlayOnAwake = false;
        var audio = audioObject.AddComponent<AudioManager>();
        audio.bgmSource = bgm;
        audio.sfxSource = sfx;
        // CupGameContent names a clip after its file, and AudioManager looks clips up by that
        // name, so these strings are also the names to pass to PlayBGM and PlaySFX.
        audio.musicClips = [content.Clip("battle01")];
        audio.soundEffects = [content.Clip("win"), content.Clip("defeat"), content.Clip("skill_feijian"), content.Clip("role_hit")];

        // The controller, under the field so what it spawns lands there.
        var managerObject = Child(world, "GameManager", Vector3.Zero);
        var uiManager = managerObject.AddComponent<UIManager>();
        var manager = managerObject.AddComponent<GameManager>();
        manager.cup = cupObject;
        manager.swordPrefb = sword;
        manager.spawnInterval = 0.9f;
        manager.hero = hero;
        manager.SwordAtk = homing;
        manager.swordReally = stock;
        // BuildHud made this label inactive, and the stock it belongs to is switched off at the
        // end of this method, so both start hidden.
        manager.swordReallyCountLabel = stockLabel;
        manager.uiManager = uiManager;
        manager.tubeManager = swordTube;
        manager.MonsterInTubeManager = monsterTube;
        manager.levelConfigs = levels;
        manager.initialLevelIndex = initialLevelIndex;
        manager.mainCamera = camera;
        manager.textParent = labels.Transform;
        manager.maxSpawnOffset = 0.12f;
        // Comes to -7, two units under the view's lower edge, so what crosses it is already out of
        // sight.
        manager.killPlaneY = -CameraHalfHeight - 2f;
        // The hero and the sword template were made before the controller, so their references
        // back to it can only be filled in now. Setting the template's here puts the reference in
        // place before a sword is spawned from it.
        hero.gameManager = manager;
        sword.GetComponent<Sword>()!.gamedManager = manager;
        managerObject.AddComponent<HudView>().Bind(manager, hud);
        uiManager.gameManager = manager;
        uiManager.gameWin = hud.WinPanel;
        uiManager.gameOver = hud.LosePanel;
        uiManager.nextBtn = hud.NextButton;
        uiManager.winBackBtn = hud.WinBackButton;
        uiManager.againBtn = hud.AgainButton;
        uiManager.backBtn = hud.LoseBackButton;
        uiManager.closeBtn = hud.CloseButton;
        // Done last, after the controller has its reference, so the stock can be switched on
        // through that later.
        stock.SetActive(false);
        return new CupGameScene(world, ui, manager, camera, hud);
    }

    /// <summary>Removes the scene (the audio manager stays, as it keeps itself across scenes).</summary>
    public void Destroy()
    {
        // Works on the two roots, and whatever hangs under them goes along, including the
        // templates and what the controller spawned under the field.
        EngineObject.Destroy(Ui);
        EngineObject.Destroy(World);
    }

    /// <summary>
    /// The position is local to the parent. The field's root stands at the origin, so for its
    /// direct children it equals the world position; for a part of the cup or of a monster it is an
    /// offset from that owner.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = at;
        return obj;
    }

    /// <summary>
    /// A higher order draws in front. From back to front the field uses -100 backdrop, -5 rack, -3
    /// door, -2 pipes, -1 glints, 1 rail, 2 ledges, 3 funnel, 4 gates, 5 planks, 6 stock, 8 falling
    /// swords, 10 hero, 12 monsters, 20 cup, 30 homing swords and 40 hit effects. Choose a new
    /// value with these in mind.
    /// </summary>
    private static Look Dress(SceneObject obj, Sprite sprite, int order, Color? color = null)
    {
        var look = obj.AddComponent<Look>();
        look.sprite = sprite;
        look.order = order;
        look.color = color ?? Color.White;
        return look;
    }

    /// <summary>
    /// A trigger reports contact without stopping the body, so a sword is not held up by it and
    /// what happens on contact is left to scripts.
    /// </summary>
    private static void Trigger(SceneObject world, string name, Vector2 at, Vector2 size)
    {
        var obj = Child(world, name, new Vector3(at, 0));
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = true;
    }

    /// <summary>
    /// Makes a new material on each call, but the texture comes from the content's cache: the wrap
    /// mode set here applies to every user of that picture, so one picture cannot serve with both
    /// Repeat and Clamp.
    /// </summary>
    private static Material LineMaterial(CupGameContent content, string texture, TextureWrapMode wrap)
    {
        var shader = Shader.Find("Sprites/Default") ?? throw new InvalidOperationException("The shader 'Sprites/Default' is not there.");
        var tex = content.Texture(texture);
        tex.WrapMode = wrap;
        var material = new Material(shader, texture);
        material.MainTexture = tex;
        return material;
    }

    private static void Pipe(SceneObject world, string name, Vector3[] path, Material material, float width)
    {
        var obj = Child(world, name, Vector3.Zero);
        var line = obj.AddComponent<LineRenderer>();
        // The path is in world coordinates, so moving the field's root would shift the sprites but
        // leave the pipes and glints behind.
        line.UseWorldSpace = true;
        line.StartWidth = line.EndWidth = width;
        line.NumCornerVertices = 4;
        line.NumCapVertices = 4;
        line.PositionCount = path.Length;
        line.SetPositions(path);
        // Repeats the picture along the line instead of stretching it once over the whole length,
        // so pipes of different lengths look alike.
        line.TextureMode = LineTextureMode.Tile;
        line.SharedMaterial = material;
        line.SortingOrder = -2;
    }

    /// <summary>
    /// Lays several lines one on another along the same path, as children of the object that
    /// carries the SwordInTubeManager. They begin with one shared glint material and differ in name
    /// by their index.
    /// </summary>
    private static SwordInTubeManager Tube(SceneObject world, string name, Vector3[] path, Material glint, float width, int lines, Color tint)
    {
        var obj = Child(world, name, Vector3.Zero);
        var tube = obj.AddComponent<SwordInTubeManager>();
        // The glint crosses the tube in half a second: texture offset 0.6 puts it before the start, -0.6 past the end.
        tube.maxTime = 0.5f;
        tube.lerp_min = 0.6f;
        tube.lerp_max = -0.6f;
        for (int i = 0; i < lines; i++)
        {
            var lineObject = Child(obj, name + "_line" + i, Vector3.Zero);
            var line = lineObject.AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
            line.StartWidth = line.EndWidth = width;
            line.NumCornerVertices = 4;
            line.PositionCount = path.Length;
            line.SetPositions(path);
            // The same colour at both ends tints the line evenly; it is what sets the bluish sword
            // tube apart from the reddish monster tube.
            line.ColorGradient = new Gradient(tint, tint);
            line.SharedMaterial = glint;
            line.SortingOrder = -1;
        }
        return tube;
    }

    private static SceneObject SwordTemplate(SceneObject templates, CupGameContent content)
    {
        var obj = Child(templates, "sword", Vector3.Zero);
        // Build made this layer ignore itself; on another layer the falling swords would knock one
        // another off course.
        obj.Layer = SwordLayer;
        // 160 x 40 pixels at 48 a unit and the spawn's scale of 0.3: a sword one unit long.
        Dress(obj, content.Sprite("mg_sword", null, 48f), 8);
        var body = obj.AddComponent<Rigidbody2D>();
        body.FreezeRotation = true;
        body.GravityScale = 1f;
        var box = obj.AddComponent<BoxCollider2D>();
        // In the template's own units: at the spawn scale of 0.3 it becomes 0.9 x 0.18, a little
        // smaller than the picture, so the blade's tips and edges do not touch early.
        box.Size = new Vector2(3.0f, 0.6f);
        box.Layer = SwordLayer;
        obj.AddComponent<Sword>();
        return obj;
    }

    private static SceneObject HomingTemplate(SceneObject templates, CupGameContent content)
    {
        var obj = Child(templates, "sword_atk", Vector3.Zero);
        Dress(obj, content.Sprite("mg_sword_atk"), 30);
        var homing = obj.AddComponent<SwordAtk>();
        homing.moveSpeed = 9f;
        homing.attackRange = 0.35f;
        return obj;
    }

    /// <summary>
    /// Goblin and runner share this set-up and differ in name, speed and tint. Range, cooldown and
    /// death time are written here, so a change to them reaches both.
    /// </summary>
    private static SceneObject MonsterTemplate(SceneObject templates, string name, SkeletonDataAsset data, CupGameContent content, float speed, Color tint)
    {
        var obj = Child(templates, name, Vector3.Zero);
        var look = obj.AddComponent<Look>();
        look.skeleton = data;
        look.animation = "walk";
        look.order = 12;
        var monster = obj.AddComponent<Monster>();
        monster.moveSpeed = speed;
        monster.attackRange = 0.75f;
        monster.attackCooldown = 1.5f;
        monster.deathAnimDuration = 0.3f;
        // White would change nothing, so the plain goblin goes without the extra component.
        if (tint != Color.White) obj.AddComponent<SkeletonTint>().tint = tint;

        // The hit effect: a burst that grows and fades, shown by the state "Hit".
        var fx = Child(obj, "hit_fx", new Vector3(0, 0.45f, 0));
        Dress(fx, content.Sprite("mg_hit"), 40);
        var animator = fx.AddComponent<Animator>();
        // Each template gets a controller of its own, parsed anew from the text below.
        animator.Controller = HitController();
        monster.hitAni = animator;
        // Starts hidden. The clip's last key switches the object off again, so a later hit finds
        // it inactive as well.
        fx.SetActive(false);
        return obj;
    }

    /// <summary>The hit effect's states: "Empty" until a hit, then "Hit" (0.35 s: the burst swells, turns and fades,
    /// then hides itself) and back.</summary>
    public static AnimatorController HitController() => AnimatorController.FromJson(HitControllerJson, "hit_fx.controller", _ => null);

    /// <summary>
    /// No transition leads into "Hit", so a script has to start that state by its name; the way
    /// back to "Empty" is taken when the clip has run its full length. The "constant" on the active
    /// curve holds 1 until the last key, where it drops to 0 and hides the burst. Components and
    /// members are named as text, so the compiler will not notice when one of them is renamed.
    /// </summary>
    private const string HitControllerJson = """
        {
          "format": "controller", "version": 1,
          "layers": [ {
            "name": "Base", "defaultState": "Empty",
            "states": [
              { "name": "Empty" },
              { "name": "Hit", "clip": { "name": "Hit", "length": 0.35, "curves": [
                  { "component": "Engine.Transform", "member": "localScale.x", "keys": [ { "time": 0, "value": 0.5 }, { "time": 0.35, "value": 1.5 } ] },
                  { "component": "Engine.Transform", "member": "localScale.y", "keys": [ { "time": 0, "value": 0.5 }, { "time": 0.35, "value": 1.5 } ] },
                  { "component": "Engine.Transform", "member": "localEulerAngles.z", "keys": [ { "time": 0, "value": 0 }, { "time": 0.35, "value": 40 } ] },
                  { "component": "Engine.Rendering.SpriteRenderer", "member": "_color.a", "keys": [ { "time": 0, "value": 1 }, { "time": 0.2, "value": 0.9 }, { "time": 0.35, "value": 0 } ] },
                  { "component": "Engine.SceneObject", "member": "active", "keys": [ { "time": 0, "value": 1, "out": "constant" }, { "time": 0.35, "value": 0 } ] }
                ] } }
            ],
            "transitions": [ { "from": "Hit", "to": "Empty", "exitTime": 1 } ]
          } ]
        }
        """;

    /// <summary>
    /// Called once for each plank width. The line, the trigger box and the object's name follow the
    /// width, while thickness, sag and colours are the same for both.
    /// </summary>
    private static SceneObject HoldingTemplate(SceneObject templates, CupGameContent content, SceneObject label, float width)
    {
        // The invariant culture keeps the name "plank_1.5" on systems that would write the number
        // with a comma.
        var obj = Child(templates, "plank_" + width.ToString(System.Globalization.CultureInfo.InvariantCulture), Vector3.Zero);
        var look = obj.AddComponent<Look>();
        int points = 9;
        // Nine points from one end to the other: for a width of 1.5 they run from -0.75 to 0.75 in
        // steps of 0.1875. The odd count puts point 4 at x = 0, where the bend profile is 1, so
        // the deepest sag falls on a real point.
        look.line = Enumerable.Range(0, points).Select(i => new Vector3(-width / 2 + width * i / (points - 1), 0, 0)).ToArray();
        look.lineWidth = 0.16f;
        look.lineMaterial = LineMaterial(content, "mg_plank", TextureWrapMode.Repeat);
        look.lineTiled = true;
        look.order = 5;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, 0.22f);
        box.IsTrigger = true;
        var bend = obj.AddComponent<BendBoardManager>();
        // The sag at a full board. With BendBoardManager's default max of 10, five swords give
        // half of it: the middle goes down to -0.15, and the point halfway to an end (profile
        // 0.82) to about -0.12.
        bend.lowest = -0.3f;
        bend.beginColor = new Color(1f, 0.93f, 0.8f);
        bend.endColor = new Color(1f, 0.45f, 0.3f);
        // BendBoardManager uses this reference without a null check, and its Init takes the span
        // from the line's positions, so the line must have its points before Init runs.
        bend.lineRenderer = obj.AddComponent<LineRenderer>();
        var board = obj.AddComponent<WhiteBoard>();
        // The label is itself an inactive template on the canvas and not a child of the plank,
        // since it is interface and the plank belongs to the field.
        board.LockText = label;
        return obj;
    }

    private static SceneObject GateTemplate(SceneObject templates, CupGameContent content, SceneObject label)
    {
        var obj = Child(templates, "gate", Vector3.Zero);
        Dress(obj, content.Sprite("mg_gate"), 4);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1.25f, 0.3f);
        box.IsTrigger = true;
        var board = obj.AddComponent<DoubleBoard>();
        board.countText = label;
        return obj;
    }

    /// <summary>
    /// Makes a label to be copied. The text stays empty and the object inactive, because
    /// BoardLabel.Make switches its copy on and fills in the text, and Place then moves it over the
    /// board.
    /// </summary>
    private static SceneObject LabelTemplate(SceneObject ui, string name, Func<string, Sprite?> uiSprite, Vector2 size, int fontSize, Color color)
    {
        var obj = UiParts.Child(ui, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var back = obj.AddComponent<Image>();
        // May be null when the app has no such sprite; the label then shows as a plain coloured
        // box.
        back.Sprite = uiSprite("tag");
        back.Type = ImageType.Sliced;
        back.Color = new Color(0.08f, 0.1f, 0.2f, 0.82f);
        // Labels lie over the field, so they must not catch touches meant for what is beneath.
        back.RaycastTarget = false;
        var text = UiParts.Label(obj, "text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, "", fontSize, color, FontStyle.Bold);
        UiParts.Outlined(text, new Color(0, 0, 0, 0.8f), 2);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Children of the canvas are drawn in the order they are made, so the result panels come last
    /// and cover the bar, the close button and the hint.
    /// </summary>
    private static HudParts BuildHud(SceneObject ui, Func<string, Sprite?> uiSprite, out SceneObject stockLabel)
    {
        var top = new Vector2(0.5f, 1);
        // Stretched over the full width by its anchors, so the width of 0 means no difference from
        // the canvas; 160 high and centred 80 below the top, it touches the upper edge.
        var bar = UiParts.Picture(ui, "top_bar", new Vector2(0, 1), Vector2.One, new Vector2(0, -80), new Vector2(0, 160), uiSprite("shade_band"), false, false,
            new Color(1, 1, 1, 0.9f));
        var name = UiParts.Shadowed(UiParts.Label(bar.SceneObject, "level_name", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(190, 10), new Vector2(320, 80), "",
            52, Gold, FontStyle.Bold, TextAnchor.MiddleLeft), TextShadow, 3);
        UiParts.Outlined(name, GoldEdge, 2);
        var kills = UiParts.Shadowed(UiParts.Label(bar.SceneObject, "kills", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(60, 10), new Vector2(360, 80), "",
            44, Soft, FontStyle.Bold), TextShadow, 3);
        // A child of the canvas and not of the bar, but centred at the same height of -80. Its
        // right edge keeps 30 units from the side (120 - 180 / 2), the same margin as the level
        // name has on the left (190 - 320 / 2).
        var close = UiParts.Button(ui, "close_btn", Vector2.One, Vector2.One, new Vector2(-120, -80), new Vector2(180, 96), "退出", 38, "button_grey", uiSprite,
            Color.White);

        // A badge on the stock's lower right (the stock sits at (-1.05, -2.4) in the field).
        var stock = UiParts.Child(ui, "stock_label", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-100, -545), new Vector2(110, 60));
        var stockBack = stock.AddComponent<Image>();
        stockBack.Sprite = uiSprite("tag");
        stockBack.Type = ImageType.Sliced;
        stockBack.Color = new Color(0.06f, 0.1f, 0.22f, 0.85f);
        stockBack.RaycastTarget = false;
        var stockText = UiParts.Label(stock, "count", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, "0", 46, new Color(0.75f, 0.95f, 1f), FontStyle.Bold);
        UiParts.Outlined(stockText, new Color(0, 0, 0, 0.8f), 2);
        stock.SetActive(false);
        stockLabel = stock;

        var hint = UiParts.Shadowed(UiParts.Label(ui, "hint", new Vector2(0, 1), Vector2.One, new Vector2(0, -330), new Vector2(-120, 60), "左右拖动杯子，让剑落进漏斗", 36, Soft,
            FontStyle.Normal), TextShadow, 2);

        var win = Panel(ui, "game_win", "胜利", "怪物全部击败！", uiSprite, out var winBox);
        // Positions count from the box's lower edge: this button covers 190 to 310 and the one
        // under it 50 to 170, which leaves a gap of 20. The losing panel uses the same two places.
        var next = UiParts.Button(winBox, "next_btn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(420, 120), "下一关", 44, "button_blue",
            uiSprite, Color.White);
        var winBack = UiParts.Button(winBox, "win_back_btn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 120), "返回", 44,
            "button_grey", uiSprite, Color.White);
        var lose = Panel(ui, "game_over", "失败", "勇者倒下了……", uiSprite, out var loseBox);
        var again = UiParts.Button(loseBox, "again_btn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(420, 120), "再来一次", 44,
            "button_green", uiSprite, Color.White);
        var loseBack = UiParts.Button(loseBox, "back_btn", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 120), "返回", 44,
            "button_grey", uiSprite, Color.White);
        // Hidden until a round ends; they are switched off after their contents are in place.
        win.SetActive(false);
        lose.SetActive(false);
        // Neighbouring arguments often share a type, so two swapped buttons or panels would still
        // compile; keep to the record's order.
        return new HudParts(name, kills, stockText, close, win, lose, next, winBack, again, loseBack, hint);
    }

    /// <summary>
    /// Returns the full-screen shade, which shows or hides the panel as a whole, and gives out the
    /// inner box so the caller can hang its buttons there.
    /// </summary>
    private static SceneObject Panel(SceneObject ui, string name, string title, string line, Func<string, Sprite?> uiSprite, out SceneObject box)
    {
        var dim = UiParts.Child(ui, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var shade = dim.AddComponent<Image>();
        shade.Color = Dim;
        // The shade catches touches, so the close button and whatever else lies under it cannot be
        // pressed while a result is showing.
        shade.RaycastTarget = true;
        var centre = new Vector2(0.5f, 0.5f);
        // Made before the box and 8 units larger each way, so a rim of 4 shows around it.
        UiParts.Picture(dim, "box_frame", centre, centre, Vector2.Zero, new Vector2(768, 688), uiSprite("panel_frame"), true, false);
        box = UiParts.Picture(dim, "box", centre, centre, Vector2.Zero, new Vector2(760, 680), uiSprite("panel"), true, true).SceneObject;
        var heading = UiParts.Label(box, "title", new Vector2(0, 1), Vector2.One, new Vector2(0, -110), new Vector2(-80, 130), title, 96, Gold, FontStyle.Bold);
        UiParts.Shadowed(UiParts.Outlined(heading, GoldEdge, 3), new Color(0, 0, 0, 0.65f), 7);
        UiParts.Picture(box, "rule", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -195), new Vector2(520, 4), uiSprite("rule_gold"), false, false);
        UiParts.Shadowed(UiParts.Label(box, "line", new Vector2(0, 1), Vector2.One, new Vector2(0, -260), new Vector2(-80, 70), line, 40, Soft, FontStyle.Normal), TextShadow, 2);
        return dim;
    }
}
