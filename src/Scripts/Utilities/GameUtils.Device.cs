using Engine;
using NativeScripts.SDK;
using Platform.AndroidBridge;

namespace NativeScripts;

public static partial class GameUtils
{
    private const string EnvironmentClassName = "android.os.Environment";
    private const string StatFsClassName = "android.os.StatFs";
    private const long BytesPerMegabyte = 1048576;

    /// <summary>The device id from the host activity (getOpenUDID).</summary>
    /// <exception cref="JavaException">The Android bridge failed.</exception>
    public static string GetOpenUDID() => AndroidActivity.Call<string>("getOpenUDID");

    /// <summary>The device's country code from the host activity (getCountryCode).</summary>
    /// <exception cref="JavaException">The Android bridge failed.</exception>
    public static string GetCountryCode() => AndroidActivity.Call<string>("getCountryCode");

    /// <summary>Restarts the application through the host activity (reStart).</summary>
    /// <exception cref="JavaException">The Android bridge failed.</exception>
    public static void RestartGame() => AndroidActivity.Call("reStart");

    /// <summary>Opens a link page through the host activity (launchLinkDetail); whether it opened.</summary>
    /// <exception cref="JavaException">The Android bridge failed.</exception>
    public static bool LaunchLinkDetail(int type, string url, string pageId) => AndroidActivity.Call<bool>("launchLinkDetail", type, url, pageId);

    /// <summary>Opens the application's page (the update information's "android_url" when set, else the store page), then asks the SDK to exit.</summary>
    /// <exception cref="JavaException">The Android bridge failed.</exception>
    public static void LaunchAppDetail()
    {
        // A link that is no text falls back to the store page: the player still gets to the update.
        string? url = SdkTextOrNone("android_url");
        if (string.IsNullOrEmpty(url)) AndroidActivity.Call("launchAppDetail");
        else AndroidActivity.Call<bool>("launchLinkDetail", 0, url, null);
        ApplicationQuit();
    }

    /// <summary>Puts a text on the clipboard through the host activity (CopyTextToClipboard).</summary>
    /// <exception cref="JavaException">The Android bridge failed.</exception>
    public static void CopyTextToClipboard(string text) => AndroidActivity.Call("CopyTextToClipboard", text);

    /// <summary>Free bytes of the external storage (or of the root when it is not mounted); logged in megabytes.</summary>
    /// <exception cref="JavaException">The Android bridge failed.</exception>
    public static long GetDiskFreeSize()
    {
        using var environment = new JavaClass(EnvironmentClassName);
        string state = environment.CallStatic<string>("getExternalStorageState");
        using var directory = state == "mounted"
            ? environment.CallStatic<JavaObject>("getExternalStorageDirectory")
            : environment.CallStatic<JavaObject>("getRootDirectory");
        string path = directory.Call<string>("getPath");
        using var statFs = new JavaObject(StatFsClassName, path);
        long bytes = statFs.Call<long>("getAvailableBytes");
        Log.Info("当前磁盘容量：{0}MB", bytes / BytesPerMegabyte);
        return bytes;
    }

    /// <summary>Asks the SDK to run its "exit" function when the SDK bridge has a wrapper; it does not stop the engine itself.</summary>
    public static void ApplicationQuit()
    {
        var manager = WSDKManager.Instance;
        if (manager == null) return;
        manager.VemoSdk?.ShowSDkFunc("exit", null);
    }

    /// <summary>True unless the engine reports the internet as not reachable.</summary>
    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>True when the internet is reached through the local area network (WiFi or cable), not the carrier's data network.</summary>
    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>The platform key of the device: "Android".</summary>
    public static string GetDeviceModelKey() => "Android";

    /// <summary>The operating system as the engine reports it.</summary>
    public static string GetOSVersion() => Application.OperatingSystem;

    /// <summary>The installed application version.</summary>
    public static string GetPlatformLibVersion() => Application.Version;

    /// <summary>The installed application version.</summary>
    public static string GetPlatformVersion() => Application.Version;

    /// <summary>The device model as the engine reports it.</summary>
    public static string DeviceModel => Application.DeviceModel;
}
