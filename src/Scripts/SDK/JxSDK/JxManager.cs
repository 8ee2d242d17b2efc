using Engine;
using NativeScripts;
using NativeScripts.SDK;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.AndroidBridge;
using VemoSDK;

namespace JxSDK;

/// <summary>The publisher's SDK wrapper: each operation calls the host activity's Java method of the matching name.</summary>
public class JxManager : WSDKBase
{
    /// <summary>The publisher's Java callback class, which sends the SDK's answers to a scene object.</summary>
    public const string SdkCallbackClassName = "com.pz.game.SDKCallback";

    private static JxManager? _instance;

    /// <summary>The wrapper, made on first read.</summary>
    public static JxManager Instance => _instance ??= new JxManager();

    /// <summary>Nothing to start: the Java side starts with the activity.</summary>
    public override void Init() { }

    /// <summary>Always true: the Java side is ready with the activity.</summary>
    public override bool IsInitFinish() => true;

    /// <summary>Registers the answer receiver with the Java callback class.</summary>
    public override void SetObjectName(string objectName, string methodName)
    {
        using var callback = new JavaClass(SdkCallbackClassName);
        callback.CallStatic("setObjectName", objectName, methodName);
    }

    /// <summary>doLogin().</summary>
    public override void DoLogin() => AndroidActivity.Call("doLogin");

    /// <summary>getChannelId().</summary>
    public override int GetChannelId() => AndroidActivity.Call<int>("getChannelId");

    /// <summary>logout(); true always.</summary>
    public override bool Logout()
    {
        AndroidActivity.Call("logout");
        return true;
    }

    /// <summary>isSupportShare().</summary>
    public override bool IsSupportShare() => AndroidActivity.Call<bool>("isSupportShare");

    /// <summary>share(json).</summary>
    public override void Share(JObject? jsonstr) => AndroidActivity.Call("share", JsonText(jsonstr));

    /// <summary>logCustomEvent(eventName, json); without an object a default role object with every member empty or 0 is sent.</summary>
    public override void LogCustomEvent(string eventName, JObject? jsonStr = null)
        => AndroidActivity.Call("logCustomEvent", eventName, JsonText(jsonStr ?? DefaultRoleObject()));

    /// <summary>isSupportLogout().</summary>
    public override bool IsSupportLogout() => AndroidActivity.Call<bool>("isSupportLogout");

    /// <summary>isSupportAd().</summary>
    public override bool IsSupportAd() => AndroidActivity.Call<bool>("isSupportAd");

    /// <summary>showAd(); the ad type and place are chosen on the Java side.</summary>
    public override void ShowAd(int adType, string placeId) => AndroidActivity.Call("showAd");

    /// <summary>payCreateOrder(productId, devPayload).</summary>
    public override void PayCreateOrder(string productId, JObject? devPayload)
    {
        string? payload = JsonText(devPayload);
        Log.Info("Media pay PayCreateOrder : {0}", SdkLogText.Redact(payload));
        AndroidActivity.Call("payCreateOrder", productId, payload);
    }

    /// <summary>purchase(productId, devPayload).</summary>
    public override void Purchase(string productId, JObject? devPayload)
    {
        string? payload = JsonText(devPayload);
        Log.Info("Media pay Purchase : {0}", SdkLogText.Redact(payload));
        AndroidActivity.Call("purchase", productId, payload);
    }

    /// <summary>showCustomServer(false, the update information's customer-service address).</summary>
    public override void ShowCustomServer() => AndroidActivity.Call("showCustomServer", false, GameUtils.CheckCustomServiceUrl());

    /// <summary>Asks the Java side about "accountCenter", "form" (the forum) and "customServer"; false for any other name.</summary>
    public override bool IsSupportSDkFunc(string funcName) => funcName switch
    {
        "accountCenter" => AndroidActivity.Call<bool>("isSupportAccountCenter"),
        "form" => AndroidActivity.Call<bool>("isSupportForum"),
        "customServer" => AndroidActivity.Call<bool>("isSupportCustomServer"),
        _ => false,
    };

    /// <summary>Runs "accountCenter", "form", "agreement" (with extra), "deliverySuccess" or "exit" on the Java side; other names do nothing.</summary>
    public override void ShowSDkFunc(string funcName, string? extra = null)
    {
        switch (funcName)
        {
            case "accountCenter": AndroidActivity.Call("showAccountCenter"); break;
            case "form": AndroidActivity.Call("showForum"); break;
            case "agreement": AndroidActivity.Call("showAgreement", extra); break;
            case "deliverySuccess": AndroidActivity.Call("deliverySuccess"); break;
            case "exit": AndroidActivity.Call("exit"); break;
        }
    }

    /// <summary>Reads "gameRegistrationInformation" from the Java side; none for other names.</summary>
    public override string? GetSDkFuncData(string funcName, string? extra = null) => funcName switch
    {
        "gameRegistrationInformation" => AndroidActivity.Call<string>("getGameRegistrationInformation"),
        _ => null,
    };

    /// <summary>The role object sent with a custom event that brings none: every text empty, every number 0.</summary>
    internal static JObject DefaultRoleObject() => new()
    {
        ["cpZoneId"] = 0,
        ["cpZoneName"] = "",
        ["cpServerId"] = 0,
        ["cpServerName"] = "",
        ["cpRoleId"] = 0,
        ["cpRoleName"] = "",
        ["cpRoleCreateTime"] = 0,
        ["cpRoleVip"] = 0,
        ["cpRoleLevel"] = 0,
        ["cpRolePower"] = 0,
        ["cpRoleGuildId"] = 0,
        ["cpRoleGuildName"] = "",
        ["cpRoleProfessionId"] = 0,
        ["cpRoleProfessionName"] = "",
        ["cpRoleGender"] = 0,
        ["cpRoleFriendNum"] = 0,
        ["cpRoleBalance"] = 0,
    };

    private static string? JsonText(JObject? json) => json?.ToString(Formatting.None);
}
