using CupGame;
using Engine;
using MiniGames;
using Platform.AssetPackages;

namespace PatchScripts;

/// <summary>The lobby's "小游戏": loads the cup mini-game's files from the resource package, builds its scene over the
/// lobby, starts it at a stage and, when the player leaves, removes it, logs the result JSON and hands it to the lobby.</summary>
/// <remarks>
/// The mini-game draws its field with its own camera, so while it runs the lobby and the login view beneath (screen
/// overlays, drawn over every camera) are hidden, as for the theatre. The files come from the resource package's
/// "minigame" folder (pictures, sounds and the level data), loaded once. With the environment variable
/// <see cref="AutoplayVariable"/> set to 1 the game plays itself: a finger of its own drags the cup (for demos and the
/// window tests); the mouse keeps working beside it.
/// </remarks>
public sealed class MiniGameScreen
{
    /// <summary>The environment variable that makes the mini-game play itself ("1").</summary>
    public const string AutoplayVariable = "MINIGAME_AUTOPLAY";

    private readonly SceneObject _lobby;
    private readonly Action<string> _onResult;
    private AllAssetsHandle? _loading;
    private CupGameContent? _content;
    private SceneObject? _loginView;
    private TouchOverlayInput? _overlay;
    private int _stage;

    public MiniGameScreen(SceneObject lobby, Action<string> onResult)
    {
        _lobby = lobby;
        _onResult = onResult;
    }

    /// <summary>Whether the game plays itself (the environment variable, or set by a caller before opening).</summary>
    public static bool Autoplay { get; set; } = Environment.GetEnvironmentVariable(AutoplayVariable) == "1";

    /// <summary>The running mini-game, or null.</summary>
    public CupGameScene? Scene { get; private set; }

    /// <summary>True while the mini-game is on screen (or its files are loading for it).</summary>
    public bool IsOpen => Scene is not null || _loading is not null;

    /// <summary>The last result the mini-game reported, or null.</summary>
    public string? LastResult { get; private set; }

    /// <summary>Why the last opening failed, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>Opens the mini-game at <paramref name="stage"/>: at once when its files are loaded, else when they are
    /// (see <see cref="Update"/>).</summary>
    public void Open(int stage = 0)
    {
        if (IsOpen) return;
        _stage = stage;
        LastError = null;
        if (_content is not null)
        {
            Start();
            return;
        }
        var package = PackageManager.DefaultPackage;
        if (package is null || package.IsDestroyed)
        {
            Fail("there is no resource package");
            return;
        }
        AssetRecord[] records;
        try { records = package.GetAssetInfos(CupGameContent.Tag); }
        catch (InvalidOperationException e) { Fail(e.Message); return; }
        if (records.Length == 0)
        {
            Fail("the resource package has no mini-game files");
            return;
        }
        _loading = package.LoadAllAssetsAsync(records[0].Address);
    }

    /// <summary>Finishes a load in progress; the game app calls it every frame.</summary>
    public void Update()
    {
        if (_loading is not { IsDone: true } handle) return;
        _loading = null;
        try
        {
            if (handle.Status != OperationStatus.Succeeded)
            {
                Fail(handle.LastError);
                return;
            }
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var asset in handle.AllAssetObjects)
                if (asset is TextAsset text) files[text.Name] = text.ToArray();
            _content = new CupGameContent(files);
        }
        finally { handle.Release(); }
        Start();
    }

    /// <summary>Leaves the mini-game without a result (the back key).</summary>
    public void Close()
    {
        if (Scene is not null) Scene.Manager.CloseGame();
    }

    /// <summary>Removes the mini-game if it runs.</summary>
    public void Destroy() => Remove();

    private void Start()
    {
        try
        {
            Scene = CupGameScene.Build(_content!, _stage, UiBuild.Sprite);
        }
        catch (Exception e) when (e is FormatException or FileNotFoundException or IOException)
        {
            Fail(e.Message);
            return;
        }
        _loginView = EngineContext.Current!.Scenes.FindObject("login_view");
        if (_loginView != null) _loginView.SetActive(false);
        _lobby.SetActive(false);
        MiniGameBase.OnGameExit = OnGameExit;
        Scene.Manager.Init(_stage);
        if (Autoplay)
        {
            var frame = EngineContext.Current.Frame;
            _overlay = new TouchOverlayInput(frame.InputSource);
            frame.InputSource = _overlay;
            Scene.Manager.SceneObject.AddComponent<Autoplay>().Bind(Scene.Manager, _overlay);
        }
        Log.Info("MiniGame: started at stage {0}{1}", _stage, Autoplay ? " (autoplay)" : "");
    }

    private void OnGameExit(string json)
    {
        Log.Info("MiniGame result: {0}", json);
        LastResult = json;
        Remove();
        _onResult(json);
    }

    private void Remove()
    {
        if (MiniGameBase.OnGameExit == OnGameExit) MiniGameBase.OnGameExit = null;
        if (_overlay is not null && EngineContext.Current is { } context)
        {
            if (ReferenceEquals(context.Frame.InputSource, _overlay)) context.Frame.InputSource = _overlay.Inner;
            _overlay = null;
        }
        if (Scene is null) return;
        Scene.Destroy();
        Scene = null;
        _lobby.SetActive(true);
        if (_loginView != null) _loginView.SetActive(true);
        _loginView = null;
    }

    private void Fail(string why)
    {
        LastError = why;
        Log.Warning("The mini-game could not start: {0}", why);
    }
}
