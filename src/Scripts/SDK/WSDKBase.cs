using Newtonsoft.Json.Linq;

namespace VemoSDK;

/// <summary>The publisher SDK wrapper: every operation with a harmless default; a partner's wrapper overrides what its SDK offers.</summary>
public class WSDKBase
{
    /// <summary>Receives the SDK's answers as JSON text, unparsed.</summary>
    public Action<string>? _WSdkCallback;

    /// <summary>Starts the SDK.</summary>
    public virtual void Init() { }

    /// <summary>Whether the SDK has finished starting; true by default.</summary>
    public virtual bool IsInitFinish() => true;

    /// <summary>Stops the wrapper; clears the answer callback.</summary>
    public virtual void Destroy() => _WSdkCallback = null;

    /// <summary>Runs every frame.</summary>
    public virtual void Update() { }

    /// <summary>Tells the SDK which scene object and method receive its answers.</summary>
    public virtual void SetObjectName(string objectName, string methodName) { }

    /// <summary>Starts a login.</summary>
    public virtual void DoLogin() { }

    /// <summary>Deletes the account.</summary>
    public virtual void DeleteAccount() { }

    /// <summary>The SDK's channel id; 0 by default.</summary>
    public virtual int GetChannelId() => 0;

    /// <summary>Logs out; false by default.</summary>
    public virtual bool Logout() => false;

    /// <summary>Switches the user; false by default.</summary>
    public virtual bool SwitchUser(bool flag) => false;

    /// <summary>Binds the user's account.</summary>
    public virtual void BindUser() { }

    /// <summary>Whether the account is bound; false by default.</summary>
    public virtual bool IsBindUser() => false;

    /// <summary>Whether binding is offered; false by default.</summary>
    public virtual bool IsSupportBindUser() => false;

    /// <summary>Receives an SDK answer; nothing by default.</summary>
    public virtual void OnWSDKCallbackFromPlatform(string jsonstr) { }

    /// <summary>Whether sharing is offered; true by default.</summary>
    public virtual bool IsSupportShare() => true;

    /// <summary>Shares content described by JSON.</summary>
    public virtual void Share(JObject? jsonstr) { }

    /// <summary>Sends a custom event to the SDK.</summary>
    public virtual void LogCustomEvent(string eventName, JObject? jsonStr = null) { }

    /// <summary>Whether logging out is offered; true by default.</summary>
    public virtual bool IsSupportLogout() => true;

    /// <summary>Leaves the game through the SDK.</summary>
    public virtual void ExitGame() { }

    /// <summary>Whether ads are offered; true by default.</summary>
    public virtual bool IsSupportAd() => true;

    /// <summary>Shows an ad.</summary>
    public virtual void ShowAd(int adType, string placeId) { }

    /// <summary>Creates a payment order.</summary>
    public virtual void PayCreateOrder(string productId, JObject? devPayload) { }

    /// <summary>Buys a product.</summary>
    public virtual void Purchase(string productId, JObject? devPayload) { }

    /// <summary>Opens the customer service.</summary>
    public virtual void ShowCustomServer() { }

    /// <summary>Asks for the game-club data.</summary>
    public virtual void GetGameClubData(string json) { }

    /// <summary>Whether an SDK function of that name is offered; false by default.</summary>
    public virtual bool IsSupportSDkFunc(string funcName) => false;

    /// <summary>Runs an SDK function by name.</summary>
    public virtual void ShowSDkFunc(string funcName, string? extra = null) { }

    /// <summary>Reads data from an SDK function by name; none by default.</summary>
    public virtual string? GetSDkFuncData(string funcName, string? extra = null) => null;
}
