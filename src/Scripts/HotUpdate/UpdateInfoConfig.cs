using Engine;
using Newtonsoft.Json.Linq;

/// <summary>The update information "updateinfo.json" from the patch server, with getters that switch to the
/// review twins while the installed application version is under review.</summary>
/// <remarks>Constructing one makes it the static instance; the getters always read the latest.</remarks>
public class UpdateInfoConfig
{
    /// <summary>File name used in error messages.</summary>
    internal const string FileName = "updateinfo.json";

    private static readonly (string Field, JTokenType Type)[] Shape =
    [
        (nameof(app_url), JTokenType.String),
        (nameof(app_version), JTokenType.String),
        (nameof(eletronic_tag_url), JTokenType.String),
        (nameof(white_list), JTokenType.String),
        (nameof(game_server), JTokenType.Array),
        (nameof(min_app_version), JTokenType.String),
        (nameof(patch_version), JTokenType.String),
        (nameof(pay_server), JTokenType.Array),
        (nameof(resource_url), JTokenType.String),
        (nameof(sdk), JTokenType.Object),
        (nameof(verify_app_version), JTokenType.String),
        (nameof(verify_patch_version), JTokenType.String),
        (nameof(verify_game_server), JTokenType.Array),
        (nameof(verify_pay_server), JTokenType.Array),
        (nameof(verify_resource_url), JTokenType.String),
        (nameof(verify_sdk), JTokenType.Object),
    ];

    private static UpdateInfoConfig? _instance;

    /// <summary>Store page address (read by the downloaded game).</summary>
    public string? app_url = "";

    /// <summary>Newest application version (not read here).</summary>
    public string? app_version = "";

    /// <summary>Electronic-tag address (read by the downloaded game; the key is spelt this way on the server).</summary>
    public string? eletronic_tag_url = "";

    /// <summary>White list (read by the downloaded game).</summary>
    public string? white_list = "";

    /// <summary>Game servers (read by the downloaded game).</summary>
    public JArray? game_server;

    /// <summary>Lowest application version that may run.</summary>
    public string? min_app_version = "";

    /// <summary>Target version of the hot-update packages.</summary>
    public string? patch_version = "";

    /// <summary>Payment servers (read by the downloaded game).</summary>
    public JArray? pay_server;

    /// <summary>Root address of the hot-update packages.</summary>
    public string? resource_url = "";

    /// <summary>SDK switches and tips.</summary>
    public JObject? sdk;

    /// <summary>Installed versions that are under review, matched as substrings.</summary>
    public string? verify_app_version = "";

    /// <summary>Review twin of <see cref="patch_version"/>.</summary>
    public string? verify_patch_version = "";

    /// <summary>Review twin of <see cref="game_server"/>.</summary>
    public JArray? verify_game_server;

    /// <summary>Review twin of <see cref="pay_server"/>.</summary>
    public JArray? verify_pay_server;

    /// <summary>Review twin of <see cref="resource_url"/>.</summary>
    public string? verify_resource_url = "";

    /// <summary>Review twin of <see cref="sdk"/>.</summary>
    public JObject? verify_sdk;

    static UpdateInfoConfig()
    {
        EngineContext.ShutDown += () => _instance = null;
    }

    /// <summary>Makes an empty model and registers it as the instance.</summary>
    public UpdateInfoConfig() => _instance = this;

    /// <summary>The instance, or none before the update information was loaded.</summary>
    public static UpdateInfoConfig? GetInstance() => _instance;

    /// <summary>Builds a new instance from <paramref name="text"/>; with none, logs and keeps the previous instance.</summary>
    /// <exception cref="FormatException">The text is not a JSON object or a member has the wrong JSON type; the message
    /// names the file and the field, and the previous instance stays.</exception>
    public static void LoadUpdateInfoConfig(string? text)
    {
        Log.Info("开始加UpdateInfoConfig");
        if (text is null)
        {
            Log.Warning("加载不到UpdateInfoConfig");
            return;
        }

        var root = LaunchJson.ParseObject(text, FileName);
        foreach (var (field, type) in Shape) LaunchJson.CheckType(root, FileName, field, type);

        var previous = _instance;
        try
        {
            LaunchJson.Bind<UpdateInfoConfig>(text, FileName);
        }
        catch
        {
            _instance = previous;
            throw;
        }
        Log.Info("UpdateInfoConfig加载成功:" + LogText.Quote(text));
    }

    /// <summary>True when the installed application version is a substring of <see cref="verify_app_version"/>.</summary>
    public static bool IsVerifyAppVersion()
    {
        var config = _instance;
        if (config?.verify_app_version is not { } verify) return false;
        return verify.Contains(Application.Version, StringComparison.Ordinal);
    }

    /// <summary>Store page address; "app_url_const" without an instance.</summary>
    public static string? GetAppUrl() => _instance is { } c ? c.app_url : "app_url_const";

    /// <summary>Electronic-tag address; empty without an instance.</summary>
    public static string? GetElectronicTagUrl() => _instance is { } c ? c.eletronic_tag_url : "";

    /// <summary>White list; empty without an instance.</summary>
    public static string? GetWhiteList() => _instance is { } c ? c.white_list : "";

    /// <summary>Game servers, the review twin while under review; none without an instance.</summary>
    public static JArray? GetGameServers() => _instance is { } c ? (IsVerifyAppVersion() ? c.verify_game_server : c.game_server) : null;

    /// <summary>Lowest application version; "0.0.0" without an instance.</summary>
    public static string? GetMinAppVersion() => _instance is { } c ? c.min_app_version : "0.0.0";

    /// <summary>Target package version, the review twin while under review; "0.0.0" without an instance.</summary>
    public static string? GetPatchVersion() => _instance is { } c ? (IsVerifyAppVersion() ? c.verify_patch_version : c.patch_version) : "0.0.0";

    /// <summary>Payment servers, the review twin while under review; none without an instance.</summary>
    public static JArray? GetPayServer() => _instance is { } c ? (IsVerifyAppVersion() ? c.verify_pay_server : c.pay_server) : null;

    /// <summary>The SDK object, the review twin while under review; none without an instance.</summary>
    public static JObject? GetSDK() => _instance is { } c ? (IsVerifyAppVersion() ? c.verify_sdk : c.sdk) : null;

    /// <summary>The same object as <see cref="GetSDK"/>.</summary>
    public static JObject? GetSDKJsonData() => GetSDK();

    /// <summary>The review version list; "0.0.0" without an instance.</summary>
    public static string? GetVerifyAppVersion() => _instance is { } c ? c.verify_app_version : "0.0.0";

    /// <summary>Root address of the hot-update packages, the review twin while under review; empty without an instance.</summary>
    public static string? GetResourceUrl() => _instance is { } c ? (IsVerifyAppVersion() ? c.verify_resource_url : c.resource_url) : "";

    /// <summary>SDK member <paramref name="key"/> as text; none when the object or the member is absent.</summary>
    /// <exception cref="ArgumentException">The member cannot be converted to a text (an object or an array); the
    /// message names the object and the member, the JSON library's error is the inner exception.</exception>
    public static string? GetSdkStringValue(string key) => SdkMember(key) is { } token ? Convert(key, token, "a text", t => (string?)t) : null;

    /// <summary>SDK member <paramref name="key"/> as a 32-bit integer; 0 when absent.</summary>
    /// <exception cref="ArgumentException">The member cannot be converted to a 32-bit integer ("maybe", 2147483648, an
    /// object); the message names the object and the member, the JSON library's error is the inner exception.</exception>
    public static int GetSdkIntValue(string key) => SdkMember(key) is { } token ? Convert(key, token, "a 32-bit integer", t => (int)t) : 0;

    /// <summary>SDK member <paramref name="key"/> as a boolean; false when absent.</summary>
    /// <exception cref="ArgumentException">The member cannot be converted to a boolean ("maybe", an object); the
    /// message names the object and the member, the JSON library's error is the inner exception.</exception>
    public static bool GetSdkBoolValue(string key) => SdkMember(key) is { } token && Convert(key, token, "a boolean", t => (bool)t);

    // The JSON library reports a value it cannot convert as a format, overflow, cast or argument error, depending on
    // the value; callers get the one documented kind.
    private static T Convert<T>(string key, JToken token, string kind, Func<JToken, T> convert)
    {
        try
        {
            return convert(token);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            string owner = IsVerifyAppVersion() ? "verify_sdk" : "sdk";
            string value = LogText.Quote(token.ToString(Newtonsoft.Json.Formatting.None), 100);
            throw new ArgumentException($"{FileName}: {owner} member '{key}' cannot be read as {kind}: {value}", nameof(key), e);
        }
    }

    // A JSON null counts as absent, so that every getter falls back to its default for it.
    private static JToken? SdkMember(string key)
    {
        var token = GetSDK()?[key];
        return token is null || token.Type == JTokenType.Null ? null : token;
    }
}
