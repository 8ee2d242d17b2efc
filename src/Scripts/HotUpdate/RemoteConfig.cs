using System.Globalization;
using Engine;
using Newtonsoft.Json.Linq;
using NativeScripts;

/// <summary>The local launch settings "remote_config": where the patch server is and which SDK and platform folder to use.</summary>
/// <remarks>Constructing one makes it the static instance; the last one constructed wins.</remarks>
public class RemoteConfig
{
    /// <summary>Name of the text asset among the built-in resources.</summary>
    internal const string AssetName = "remote_config";

    private static RemoteConfig? _instance;

    /// <summary>A file in the same format read instead of the built-in "remote_config"; null reads the built-in one.</summary>
    /// <remarks>The app sets it from its own settings, so an operator points the client at another patch server (a CDN, any
    /// static HTTPS server) without changing what ships. It outlives engine contexts, as the app's settings do.</remarks>
    public static string? ReplacementFile { get; set; }

    /// <summary>Clock of the cache-busting stamp; tests set a fixed one.</summary>
    internal static TimeProvider StampClock = TimeProvider.System;

    /// <summary>Root address of the patch server; normalised to end with "/".</summary>
    public string? resource_ip;

    /// <summary>Optional base address; when set it replaces root plus path.</summary>
    public string? version_base;

    /// <summary>SDK name; "debug" when none or empty.</summary>
    public string? sdk;

    /// <summary>Name of the platform folder on the patch server.</summary>
    public string? platform;

    /// <summary>Path under the root; normalised to have no leading "/".</summary>
    public string? resource_path;

    // Where the settings came from, for the errors of CheckFormat.
    private string _source = AssetName;

    static RemoteConfig()
    {
        // The settings come from the context's resources; a new context reads them again.
        EngineContext.ShutDown += () => _instance = null;
    }

    /// <summary>Makes a settings object and registers it as the instance.</summary>
    public RemoteConfig() => _instance = this;

    /// <summary>The instance, or none before the settings were read.</summary>
    public static RemoteConfig? GetInstance() => _instance;

    /// <summary>Reads "remote_config" from the built-in resources (or <see cref="ReplacementFile"/> when set) into a new instance.</summary>
    /// <exception cref="FormatException">The text is not a JSON object of texts, or lacks resource_ip or resource_path,
    /// or the replacement file cannot be read; the message names the file and the field, and the previous instance stays.</exception>
    public static void LoadRemoteConfig()
    {
        Log.Info("开始加RemoteConfig");
        string text, source;
        if (ReplacementFile is { } file)
        {
            source = file;
            try { text = File.ReadAllText(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A format error, like any other unusable settings: the launch shows its connection dialog for it.
                throw new FormatException($"{file}: the launch settings cannot be read ({e.Message})", e);
            }
        }
        else
        {
            var asset = Resources.LoadText(AssetName);
            if (asset == null)
            {
                Log.Warning("加载不到RemoteConfig");
                return;
            }
            text = asset.Text;
            source = AssetName;
        }

        var root = LaunchJson.ParseObject(text, source);
        foreach (var field in new[] { nameof(resource_ip), nameof(version_base), nameof(sdk), nameof(platform), nameof(resource_path) })
            LaunchJson.CheckType(root, source, field, JTokenType.String);

        var previous = _instance;
        try
        {
            var config = LaunchJson.Bind<RemoteConfig>(text, source);
            config._source = source;
            config.CheckFormat();
        }
        catch
        {
            _instance = previous;
            throw;
        }
        Log.Info("RemoteConfig加载成功:" + text);
    }

    /// <summary>Normalises the root address to end with "/" and the path to have no leading "/" (one character removed).</summary>
    /// <exception cref="FormatException">resource_ip is missing or empty, or resource_path is missing.</exception>
    public void CheckFormat()
    {
        if (string.IsNullOrEmpty(resource_ip))
            throw new FormatException($"{_source}: field '{nameof(resource_ip)}' is missing or empty");
        if (resource_path is null)
            throw new FormatException($"{_source}: field '{nameof(resource_path)}' is missing");
        if (!resource_ip.EndsWith('/')) resource_ip += "/";
        if (resource_path.StartsWith('/')) resource_path = resource_path.Substring(1);
    }

    /// <summary>The root address, or none without an instance.</summary>
    public static string? GetWebUrl() => _instance is null ? null : _instance.resource_ip;

    /// <summary>Address of "serverstate.json" with a fresh stamp, beside the platform folder.</summary>
    public static string? GetServerStateUrl() => GetBesidePlatformUrl("serverstate.json");

    /// <summary>Address of "announcement.json" with a fresh stamp (fetched by the downloaded game).</summary>
    public static string? GetAnnouncementUrl() => GetBesidePlatformUrl("announcement.json");

    /// <summary>Address of "updateinfo.json" with a fresh stamp, inside the platform folder.</summary>
    public static string? GetUpdateInfoUrl()
    {
        var config = _instance;
        if (config is null) return null;
        if (string.IsNullOrEmpty(config.version_base))
            return GameUtils.CombinePath(config.resource_ip!, config.resource_path!, config.platform!, "updateinfo.json") + Stamp();
        return GameUtils.CombinePath(config.version_base, config.platform!, "updateinfo.json") + Stamp();
    }

    /// <summary>Address of the platform folder, or none without an instance or root address.</summary>
    public static string? GetVersionBaseUrl()
    {
        var config = _instance;
        if (config is null) return null;
        if (string.IsNullOrEmpty(config.version_base))
        {
            if (string.IsNullOrEmpty(config.resource_ip)) return null;
            return GameUtils.CombinePath(config.resource_ip, config.resource_path!, config.platform!);
        }
        return GameUtils.CombinePath(config.version_base, config.platform!);
    }

    /// <summary>The SDK name, or "debug" when there is no instance or the name is empty.</summary>
    public static string GetSdkName()
    {
        var config = _instance;
        return config is not null && !string.IsNullOrEmpty(config.sdk) ? config.sdk : GameConst.SDK_DEFAULT;
    }

    private static string? GetBesidePlatformUrl(string fileName)
    {
        var config = _instance;
        if (config is null) return null;
        if (string.IsNullOrEmpty(config.version_base))
            return string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}{3}", config.resource_ip, config.resource_path, fileName, Stamp());
        return GameUtils.CombinePath(config.version_base, fileName) + Stamp();
    }

    // The current time as a file time, so that every request bypasses caches.
    private static string Stamp()
        => "?" + StampClock.GetUtcNow().UtcDateTime.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);
}
