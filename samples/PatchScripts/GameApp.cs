using Engine;
using NativeScripts;
using Platform.AssetPackages;

namespace PatchScripts;

/// <summary>The downloaded game's entry component, added to the boot object at the end of the launch: it shows the lobby.</summary>
/// <remarks>The lobby carries the connect panel (network sessions against the game server), the theatre and the cup
/// mini-game; later versions add the toolkit widgets. The back key (Esc) is read here, once a frame, and handed to the lobby.</remarks>
public sealed class GameApp : Behaviour
{
    /// <summary>Address of the welcome line in the default (resource) package.</summary>
    public const string WelcomeAddress = "Resources/lobby/welcome.txt";

    private LobbyScreen? _lobby;
    private AllAssetsHandle? _welcome;

    /// <summary>The lobby on screen, once started.</summary>
    public LobbyScreen? Lobby => _lobby;

    protected override void Awake()
    {
        Log.Info("GameApp started: patch {0}, app {1}", UpdateInfoConfig.GetPatchVersion(), Application.Version);
    }

    protected override void Start()
    {
        var main = NativeMain.Instance;
        if (main != null) main.HideProgressBar();
        _lobby = LobbyScreen.Create(UpdateInfoConfig.GetPatchVersion() ?? "", Application.Version, Quit);
        var package = PackageManager.DefaultPackage;
        if (package is not null && !package.IsDestroyed) _welcome = package.LoadAllAssetsAsync(WelcomeAddress);
    }

    protected override void Update()
    {
        if (_lobby is not null && Input.GetKeyDown(Key.Escape)) _lobby.Back();
        if (_lobby is not null) _lobby.MiniGame.Update();
        if (_welcome is not { IsDone: true } handle || _lobby is null) return;
        _welcome = null;
        if (handle.Status == OperationStatus.Succeeded && handle.AllAssetObjects.FirstOrDefault() is TextAsset text)
            _lobby.SetWelcome(text.Text.Trim());
        else
            Log.Warning("The lobby's welcome line could not be loaded: {0}", handle.LastError);
        handle.Release();
    }

    protected override void OnDestroy()
    {
        _welcome?.Release();
        if (_lobby is not null) _lobby.Destroy();
    }

    private static void Quit()
    {
        Log.Info("GameApp: quit pressed");
        if (NativeScripts.SDK.WSDKManager.Instance == null) Application.Quit();
        else GameUtils.ApplicationQuit();
    }
}
