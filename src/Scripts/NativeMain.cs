using Engine;
using Platform.AssetPackages;
using Platform.CrashReporting;

namespace NativeScripts;

/// <summary>The boot component: takes the player from a cold start to the downloaded game through the start-up
/// states, then stays as a small service for it (progress bar, grading tip, default package name).</summary>
/// <remarks>
/// It stands on the boot object of the start scene beside <see cref="HotUpdater"/> and lives for the whole run.
/// Every state but game initialisation shows a process code on the login view; every network failure ends in a
/// retry-or-quit dialog. Main thread only: the routines and the awaited fetches continue on the main thread.
/// </remarks>
public partial class NativeMain : Behaviour
{
    /// <summary>Name of the login scene object, found or made from <see cref="loginAssets"/>.</summary>
    public const string LoginSceneName = "login_scene";

    /// <summary>Name of the login view's object under the login scene.</summary>
    public const string LoginViewName = "login_view";

    /// <summary>Name given to the confirm dialog made under the login scene.</summary>
    public const string ConfirmPanelName = "csComfirmPanel";

    /// <summary>Name given to the progress bar made under the login scene.</summary>
    public const string ProgressBarName = "ProgressBarView";

    /// <summary>Name given to the grading-tip panel.</summary>
    public const string GradingTipName = "gradingTipView";

    /// <summary>Name of the SDK bridge object.</summary>
    public const string SdkObjectName = "WSDKManager";

    /// <summary>The type added to the boot object once the hot update is done.</summary>
    public const string EntryTypeName = "PatchScripts.GameApp";

    /// <summary>Longest "serverstate.json" or "updateinfo.json" taken in; a longer body fails the fetch like a broken connection.</summary>
    /// <remarks>Both are a few kilobytes; the limit keeps a wrong or hostile file from filling memory and the log.</remarks>
    public const long MaxLaunchTextBytes = 1024 * 1024;

    private static NativeMain? _instance;

    /// <summary>Template of the login scene (a child "login_view" carries <see cref="LoginView"/>); set in the scene.</summary>
    public Template? loginAssets;

    /// <summary>Template of the grading-tip panel (carries <see cref="PnlGradingTipCs"/>); set in the scene.</summary>
    public Template? gradingTipAssets;

    /// <summary>Template of the confirm dialog (carries <see cref="PnlConfirmCs"/>, active when instantiated); set in the scene.</summary>
    public Template? csConfirmAssets;

    /// <summary>Template of the progress bar (carries <see cref="ProgressBarView"/>); set in the scene.</summary>
    public Template? progressBarAssets;

    private HotUpdater? _hotUpdater;
    private SceneObject? _loginScene;
    private LoginView? _loginView;
    private SceneObject? _gradingTipView;
    private ProgressBarView? _progressBarView;
    private EStartUpState _curState;

    static NativeMain()
    {
        EngineContext.ShutDown += () => _instance = null;
    }

    /// <summary>The boot component, or none before creation.</summary>
    public static NativeMain? Instance => _instance;

    /// <summary>The shared confirm dialog, made in the start state; the hot update's mobile-data prompt uses it too.</summary>
    public PnlConfirmCs? CsComfirmPanel { get; private set; }

    /// <summary>The state last entered.</summary>
    internal EStartUpState CurrentState => _curState;

    /// <summary>The login view, once the start state found it.</summary>
    internal LoginView? LoginViewComponent => _loginView;

    /// <summary>The progress bar, once made.</summary>
    internal ProgressBarView? ProgressBar => _progressBarView;

    /// <summary>The grading-tip panel, once made.</summary>
    internal SceneObject? GradingTipView => _gradingTipView;

    protected override void Awake()
    {
        Log.Info("[Launch] NativeMain Awake: {0}", Time.RealtimeSinceStartup);
        _instance = this;
        SetCreationTags();
        try
        {
            PackageManager.Initialize();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or IOException)
        {
            // The hot update meets the same problem again and ends in its retry dialog; the launch goes on until then.
            Log.Error("The asset-package manager could not start: {0}", e.Message);
        }
        EngineContext.Current!.Scenes.KeepAlive(SceneObject);
        _hotUpdater = GetComponent<HotUpdater>();
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    protected override void Start() => SwitchState(EStartUpState.STATE_START);

    protected override void OnDestroy()
    {
        PackageManager.Shutdown();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The default package of the hot-update settings (the latest run's, else the configured one).</summary>
    public string? GetDefaultPackageName()
    {
        if (_hotUpdater == null) return null;
        if (_hotUpdater.patchConfig is { } config) return config.defaultPackageName;
        return _hotUpdater.setting is HotUpdateSetting { patchConfig: { } configured } ? configured.defaultPackageName : null;
    }

    /// <summary>Does nothing: the scene report of another publisher's SDK.</summary>
    public void TiktokReportScene(int sceneId)
    {
    }

    private void SwitchState(EStartUpState state)
    {
        Log.Info("===========SwitchState : " + state);
        _curState = state;
        try
        {
            switch (state)
            {
                case EStartUpState.STATE_START:
                    Log.Info("[Launch] Start Init: {0}", Time.RealtimeSinceStartup);
                    SetUpLoginScene();
                    SwitchState(EStartUpState.STATE_INIT_GAME);
                    break;
                case EStartUpState.STATE_INIT_GAME:
                    SwitchState(EStartUpState.STATE_INIT_SDK);
                    break;
                case EStartUpState.STATE_INIT_SDK:
                    Log.Info("[Launch] Init SDK: {0}", Time.RealtimeSinceStartup);
                    StartRoutine(InitSDK());
                    break;
                case EStartUpState.STATE_LOAD_REMOTE_CONFIG:
                    SetProcess("004");
                    Log.Info("[Launch] Load RemoteConfig: {0}", Time.RealtimeSinceStartup);
                    LoadLaunchConfiguration();
                    SwitchState(EStartUpState.STATE_GET_SERVER_STATE);
                    break;
                case EStartUpState.STATE_GET_SERVER_STATE:
                    Log.Info("[Launch] Require Server state: {0}", Time.RealtimeSinceStartup);
                    _ = RequireServerState();
                    break;
                case EStartUpState.STATE_GET_UPDATE_INFO:
                    Log.Info("[Launch] Require Update info: {0}", Time.RealtimeSinceStartup);
                    _ = RequireUpdateInfo();
                    break;
                case EStartUpState.STATE_APP_UPDATE:
                    Log.Info("[Launch] Check App update: {0}", Time.RealtimeSinceStartup);
                    CheckAppVersion();
                    break;
                case EStartUpState.STATE_CHECK_UPDATE:
                    Log.Info("[Launch] Check Hot update: {0}", Time.RealtimeSinceStartup);
                    StartRoutine(CheckUpdate());
                    break;
                case EStartUpState.STATE_START_GAME:
                    Log.Info("[Launch] Game Start: {0}", Time.RealtimeSinceStartup);
                    ShowDelayTip(PatchLangTool.TEXT("正在初始化游戏..."));
                    SetProcess("013");
                    StartGame();
                    break;
            }
        }
        catch (Exception e)
        {
            // A state's own work failing is a bug; it is logged here so it never escapes into a frame callback or an awaited fetch.
            Log.Exception(e, $"The start-up state {state} failed: {e.Message}");
        }
    }

    private static void SetCreationTags()
    {
        string udid;
        try
        {
            udid = GameUtils.GetOpenUDID();
        }
        catch (Exception e)
        {
            // Without the host activity the installation's own id stands in, which is what the desktop activity answers.
            Log.Warning("The device id could not be read from the host activity ({0}); using the installation id.", e.Message);
            udid = Application.DeviceId;
        }
        string version = GameUtils.GetPlatformVersion();
        CrashReporter.ConfigureScope(scope =>
        {
            scope.SetTag("udid", udid);
            scope.SetTag("appVersion", Application.Version);
            scope.SetTag("platform", GameUtils.GetDeviceModelKey());
            scope.SetTag("platformLib", GameUtils.GetPlatformLibVersion());
            scope.SetTag("platformVersion", version);
        });
    }
}
