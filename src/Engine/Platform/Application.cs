using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the running application and device.</summary>
public static class Application
{
    private static EngineOptions Options => EngineContext.Require().Options;

    /// <summary>The installed application version ("1.0.0").</summary>
    public static string Version => Options.AppVersion;

    /// <summary>The platform name the game's code expects ("Android").</summary>
    public static string Platform => Options.Platform;

    /// <summary>True while the engine runs (not while scenes are only edited).</summary>
    public static bool IsPlaying => EngineContext.Current is not null;

    /// <summary>The application's own data folder (read-only content beside the resources).</summary>
    public static string DataPath => Options.DataPath;

    /// <summary>The user's writable data folder: caches, preferences, logs.</summary>
    public static string PersistentDataPath => Options.PersistentDataPath;

    /// <summary>The device's language.</summary>
    public static SystemLanguage SystemLanguage => Options.SystemLanguage;

    /// <summary>How the device reaches the internet; <see cref="ReachabilityOverride"/> wins when set.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            var context = EngineContext.Require();
            if (context.ReachabilityOverride is { } forced) return forced;
            return NetworkInterface.GetIsNetworkAvailable() || Options.AssumeNetwork
                ? NetworkReachability.ViaLocalAreaNetwork
                : NetworkReachability.NotReachable;
        }
    }

    /// <summary>Forces the reachability (tests, or a user setting); null uses the real network state.</summary>
    public static NetworkReachability? ReachabilityOverride
    {
        get => EngineContext.Require().ReachabilityOverride;
        set => EngineContext.Require().ReachabilityOverride = value;
    }

    /// <summary>The operating system as the device describes it.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The device model.</summary>
    public static string DeviceModel => Options.DeviceModel;

    /// <summary>A stable id of this installation (made once, kept in the user's data folder).</summary>
    public static string DeviceId => EngineContext.Require().DeviceId;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() => EngineContext.Require().QuitRequested = true;

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool IsQuitting => EngineContext.Current?.QuitRequested ?? false;
}
