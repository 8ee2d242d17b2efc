using NativeScripts.SDK;

namespace NativeScripts;

public static partial class GameUtils
{
    /// <summary>The root address of the hot-update packages (the update information's resource address).</summary>
    public static string? GetRemoteRootUrl() => UpdateInfoConfig.GetResourceUrl();

    /// <summary>True only when the update information allows the customer-service button (a value that is no boolean
    /// does not) and the SDK offers "customServer".</summary>
    public static bool CheckCustomServerBtnState()
    {
        if (!SdkFlagOrFalse("btnCustomServer")) return false;
        var manager = WSDKManager.Instance;
        if (manager == null) return false;
        var sdk = manager.VemoSdk;
        return sdk is not null && sdk.IsSupportSDkFunc("customServer");
    }

    /// <summary>The SDK name of the launch settings, or "debug" when they name none.</summary>
    public static string SdkName
    {
        get
        {
            string name = RemoteConfig.GetSdkName();
            return string.IsNullOrEmpty(name) ? GameConst.SDK_DEFAULT : name;
        }
    }
}
