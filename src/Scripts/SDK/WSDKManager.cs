using Engine;
using JxSDK;
using Newtonsoft.Json.Linq;
using VemoSDK;

namespace NativeScripts.SDK;

/// <summary>The SDK bridge on the scene object "WSDKManager": owns the publisher's wrapper, forwards the game's calls to it and receives the SDK's answers.</summary>
/// <remarks>
/// Answers arrive as JSON texts through the engine's message path on the main thread
/// (<see cref="OnWSDKCallbackFromPlatform"/>) and reach the downloaded game's <see cref="_WSdkCallback"/> unparsed.
/// They are logged with token-like members masked. Main thread only.
/// </remarks>
public class WSDKManager : Behaviour
{
    /// <summary>The method the Java side sends its answers to.</summary>
    public const string CallbackMethodName = "OnWSDKCallbackFromPlatform";

    private static WSDKManager? _instance;

    private WSDKBase? _vemoSdk;
    private EPartnerCorp _partnerCorp;
    private string? _objectName;

    /// <summary>Receives the SDK's answers as JSON text, unparsed; set by the downloaded game.</summary>
    public Action<string>? _WSdkCallback;

    static WSDKManager()
    {
        EngineContext.ShutDown += () =>
        {
            _instance = null;
            NextWrapper = null;
        };
    }

    /// <summary>A wrapper the next bridge takes instead of the publisher's (once); lets a test hold the launch in its SDK wait.</summary>
    internal static WSDKBase? NextWrapper;

    /// <summary>The live bridge, or none before creation and after destruction.</summary>
    public static WSDKManager? Instance => _instance;

    /// <summary>The partner of the wrapper as a number (1008 for the publisher's wrapper).</summary>
    public int PartnerCorp => (int)_partnerCorp;

    /// <summary>The wrapper, or none.</summary>
    internal WSDKBase? VemoSdk => _vemoSdk;

    /// <summary>The object name registered with the Java side, or none.</summary>
    internal string? ObjectName => _objectName;

    protected override void Awake()
    {
        _instance = this;
        if (_vemoSdk is null)
        {
            _vemoSdk = NextWrapper ?? JxManager.Instance;
            NextWrapper = null;
            _partnerCorp = EPartnerCorp.Jxqd;
        }
    }

    protected override void Start()
    {
        if (_vemoSdk is null) return;
        _vemoSdk.Init();
        _vemoSdk._WSdkCallback = OnWSDKCallbackFromPlatform;
    }

    protected override void Update()
    {
        _vemoSdk?.Update();
    }

    protected override void OnDestroy()
    {
        if (_vemoSdk is not null)
        {
            _vemoSdk._WSdkCallback = null;
            _vemoSdk.Destroy();
        }
        _vemoSdk = null;
        _WSdkCallback = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Remembers the name and registers it, with <see cref="CallbackMethodName"/>, as the receiver of the SDK's answers.</summary>
    public void SetObjectName(string objectName)
    {
        _objectName = objectName;
        _vemoSdk?.SetObjectName(objectName, CallbackMethodName);
    }

    /// <summary>Whether the SDK has started; true without a wrapper.</summary>
    public bool IsInitFinish() => _vemoSdk is null || _vemoSdk.IsInitFinish();

    /// <summary>Starts a login.</summary>
    public void DoLogin() => _vemoSdk?.DoLogin();

    /// <summary>Logs out.</summary>
    public void Logout() => _vemoSdk?.Logout();

    /// <summary>The SDK's channel id; 0 without a wrapper.</summary>
    public int GetChannelId() => _vemoSdk is null ? 0 : _vemoSdk.GetChannelId();

    /// <summary>Deletes the account.</summary>
    public void DeleteAccount() => _vemoSdk?.DeleteAccount();

    /// <summary>Switches the user; false without a wrapper.</summary>
    public bool SwitchUser(bool flag) => _vemoSdk is not null && _vemoSdk.SwitchUser(flag);

    /// <summary>Binds the account.</summary>
    public void BindUser() => _vemoSdk?.BindUser();

    /// <summary>Whether the account is bound; false without a wrapper.</summary>
    public bool IsBindUser() => _vemoSdk is not null && _vemoSdk.IsBindUser();

    /// <summary>Whether binding is offered; false without a wrapper.</summary>
    public bool IsSupportBindUser() => _vemoSdk is not null && _vemoSdk.IsSupportBindUser();

    /// <summary>Whether sharing is offered; true without a wrapper.</summary>
    public bool IsSupportShare() => _vemoSdk is null || _vemoSdk.IsSupportShare();

    /// <summary>Shares content described by JSON.</summary>
    public void Share(JObject? jsonstr) => _vemoSdk?.Share(jsonstr);

    /// <summary>Sends a custom event; without an object the wrapper sends its default.</summary>
    public void LogCustomEvent(string eventName, JObject? jsonStr = null) => _vemoSdk?.LogCustomEvent(eventName, jsonStr);

    /// <summary>Whether logging out is offered; true without a wrapper.</summary>
    public bool IsSupportLogout() => _vemoSdk is null || _vemoSdk.IsSupportLogout();

    /// <summary>Leaves the game through the SDK.</summary>
    public void ExitGame() => _vemoSdk?.ExitGame();

    /// <summary>Whether ads are offered; true without a wrapper.</summary>
    public bool IsSupportAd() => _vemoSdk is null || _vemoSdk.IsSupportAd();

    /// <summary>Shows an ad.</summary>
    public void ShowAd(int adType, string placeId) => _vemoSdk?.ShowAd(adType, placeId);

    /// <summary>Buys a product.</summary>
    public void Purchase(string productId, JObject? devPayload) => _vemoSdk?.Purchase(productId, devPayload);

    /// <summary>Creates a payment order.</summary>
    public void PayCreateOrder(string productId, JObject? devPayload) => _vemoSdk?.PayCreateOrder(productId, devPayload);

    /// <summary>Opens the customer service.</summary>
    public void ShowCustomServer() => _vemoSdk?.ShowCustomServer();

    /// <summary>Asks for the game-club data.</summary>
    public void GetGameClubData(string json) => _vemoSdk?.GetGameClubData(json);

    /// <summary>Whether an SDK function is offered; false without a wrapper.</summary>
    public bool IsSupportSDkFunc(string funcName) => _vemoSdk is not null && _vemoSdk.IsSupportSDkFunc(funcName);

    /// <summary>Runs an SDK function by name.</summary>
    public void ShowSDkFunc(string funcName, string? extra = null) => _vemoSdk?.ShowSDkFunc(funcName, extra);

    /// <summary>Reads data from an SDK function by name; none without a wrapper.</summary>
    public string? GetSDkFuncData(string funcName, string? extra = null) => _vemoSdk?.GetSDkFuncData(funcName, extra);

    /// <summary>The entry the Java side sends its answers to: logged (secrets masked), handed to the wrapper, then to the game's callback unchanged.</summary>
    public void OnWSDKCallbackFromPlatform(string jsonstr)
    {
        Log.Info("WSDKManager OnWSDKCallbackFromPlatform jsonstr: " + SdkLogText.Redact(jsonstr));
        _vemoSdk?.OnWSDKCallbackFromPlatform(jsonstr);
        var callback = _WSdkCallback;
        if (callback is null) return;
        Log.Info("WSDKManager OnWSDKCallbackFromPlatform jsonstr: _WSdkCallback != null");
        callback(jsonstr);
    }
}
