using System.Collections.ObjectModel;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Desktop.Audio;
using Tavrel.Network;

namespace App;

/// <summary>The desktop app's own settings: window title and size, frame rate, where user data goes, what the app trusts,
/// where it reports to, and the game servers it hands to the downloaded game.</summary>
/// <remarks>Read from "appsettings.json" beside the executable (a local override) or in the resources folder.</remarks>
public sealed record AppSettings
{
    /// <summary>Name of the settings file.</summary>
    public const string FileName = "appsettings.json";

    private static readonly string[] KnownFields =
        ["windowTitle", "windowWidth", "windowHeight", "targetFps", "userDataFolder", "trustedAuthorityPemFile", "manifestPublicKeyPemFile", "analyticsServerUrl",
         "crashServerUrl", "gameServers", "networkLogLevel", "remoteConfigFile", "audio"];

    /// <summary>The members "gameServers" may have: a transport, with "Stable" for a server that runs the stable connection.</summary>
    public static readonly IReadOnlyList<string> GameServerKinds = ["tcp", "tcpStable", "web", "webStable", "udp"];

    private static readonly Dictionary<string, AudioMode> AudioModes = new(StringComparer.Ordinal)
    {
        ["auto"] = AudioMode.Auto,
        ["on"] = AudioMode.On,
        ["off"] = AudioMode.Off,
    };

    private static readonly Dictionary<string, NetworkLogLevel> NetworkLogLevels = new(StringComparer.Ordinal)
    {
        ["dump"] = NetworkLogLevel.Dump,
        ["info"] = NetworkLogLevel.Info,
        ["warning"] = NetworkLogLevel.Warning,
        ["error"] = NetworkLogLevel.Error,
    };

    /// <summary>Window title (default "Game Client").</summary>
    public string WindowTitle { get; init; } = "Game Client";

    /// <summary>Window width in pixels (default 540, portrait).</summary>
    public int WindowWidth { get; init; } = 540;

    /// <summary>Window height in pixels (default 960).</summary>
    public int WindowHeight { get; init; } = 960;

    /// <summary>Frames per second the window waits for; 0 runs unlimited (default 60).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>The user's data folder; null uses the platform's local application-data folder.</summary>
    public string? UserDataFolder { get; init; }

    /// <summary>A PEM file of certificate authorities trusted for the patch server besides the system's (the local
    /// server's "ca.pem"); relative to the settings file. Null trusts the system store only.</summary>
    public string? TrustedAuthorityPemFile { get; init; }

    /// <summary>A PEM file with the public key that package manifests must be signed with; relative to the settings file.
    /// Null leaves it to the "PackageManagerSettings" resource, and without one every manifest is refused.</summary>
    public string? ManifestPublicKeyPemFile { get; init; }

    /// <summary>A launch-settings file read instead of the built-in "remote_config" resource (the same JSON: "resource_ip",
    /// "resource_path", "platform", "sdk", optionally "version_base"), relative to the settings file: it points the client
    /// at another patch server, such as a static HTTPS server or a CDN. Null keeps the built-in one.</summary>
    public string? RemoteConfigFile { get; init; }

    /// <summary>The analytics collector's address; null keeps the built-in one (the local patch server's inbox).</summary>
    public string? AnalyticsServerUrl { get; init; }

    /// <summary>Where crash reports are posted (the local patch server's "/crash/NAME"); null keeps them in the user's data folder only.</summary>
    public string? CrashServerUrl { get; init; }

    /// <summary>Addresses of the game servers by kind (see <see cref="GameServerKinds"/>): "host:port", "tls://host:port",
    /// "ws://..." or "wss://..."; handed to the downloaded game. Empty by default.</summary>
    public IReadOnlyDictionary<string, string> GameServers { get; init; } = ReadOnlyDictionary<string, string>.Empty;

    /// <summary>The lowest level of network log lines written ("dump", "info", "warning" or "error"); dumps carry whole
    /// messages, so release builds start at "info".</summary>
    public NetworkLogLevel NetworkLogLevel { get; init; } = NetworkRuntime.DefaultMinimumLevel;

    /// <summary>Reads the first settings file of <paramref name="candidates"/> that exists; defaults when none does.</summary>
    /// <returns>False with <paramref name="error"/> naming the file and field when a file is unreadable or a value is wrong.</returns>
    public static bool TryLoadFirst(IEnumerable<string> candidates, out AppSettings settings, out string? source, out string? error)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            source = path;
            string json;
            try { json = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                settings = new AppSettings();
                error = $"{path}: cannot be read ({e.Message})";
                return false;
            }
            return TryParse(json, path, out settings, out error);
        }
        settings = new AppSettings();
        source = null;
        error = null;
        return true;
    }

    /// <summary>Parses settings JSON; fields left out keep their defaults, unknown fields are reported in <see cref="UnknownFields"/>.</summary>
    public static bool TryParse(string json, string sourceName, out AppSettings settings, out string? error)
        => TryParse(json, sourceName, new AppSettings(), out settings, out error);

    /// <summary>Parses settings JSON over <paramref name="baseline"/>: the fields it names win, the others keep the baseline's values.</summary>
    public static bool TryParse(string json, string sourceName, AppSettings baseline, out AppSettings settings, out string? error)
    {
        ArgumentNullException.ThrowIfNull(baseline);
        settings = baseline;
        // The runtime's own reader: the settings are read before the window opens, and the document-model library would
        // first have to be loaded and readied, which took longer than the rest of the file's handling.
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            error = $"{sourceName}: not a JSON object ({e.Message})";
            return false;
        }
        using var owner = document;
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = $"{sourceName}: not a JSON object (found {Kind(root)} {Text(root)})";
            return false;
        }

        var result = baseline with { UnknownFields = root.EnumerateObject().Select(p => p.Name).Where(n => !KnownFields.Contains(n)).Distinct(StringComparer.Ordinal).ToArray() };
        if (!TryText(root, "windowTitle", sourceName, allowEmpty: false, out string? title, out error)
            || !TryInt(root, "windowWidth", sourceName, result.WindowWidth, 1, 16384, out int width, out error)
            || !TryInt(root, "windowHeight", sourceName, result.WindowHeight, 1, 16384, out int height, out error)
            || !TryInt(root, "targetFps", sourceName, result.TargetFps, 0, 1000, out int fps, out error)
            || !TryText(root, "userDataFolder", sourceName, allowEmpty: true, out string? userData, out error)
            || !TryText(root, "trustedAuthorityPemFile", sourceName, allowEmpty: true, out string? authority, out error)
            || !TryText(root, "manifestPublicKeyPemFile", sourceName, allowEmpty: true, out string? publicKey, out error)
            || !TryText(root, "remoteConfigFile", sourceName, allowEmpty: true, out string? remoteConfig, out error)
            || !TryText(root, "analyticsServerUrl", sourceName, allowEmpty: true, out string? analytics, out error)
            || !TryText(root, "crashServerUrl", sourceName, allowEmpty: true, out string? crash, out error)
            || !TryHttps("analyticsServerUrl", analytics, sourceName, out error)
            || !TryHttps("crashServerUrl", crash, sourceName, out error)
            || !TryGameServers(root, sourceName, result.GameServers, out var gameServers, out error)
            || !TryNetworkLogLevel(root, sourceName, result.NetworkLogLevel, out var networkLogLevel, out error)
            || !TryAudio(root, sourceName, result.Audio, out var audio, out error))
            return false;

        settings = result with
        {
            WindowTitle = title ?? result.WindowTitle,
            WindowWidth = width,
            WindowHeight = height,
            TargetFps = fps,
            UserDataFolder = Named(root, "userDataFolder") ? (string.IsNullOrWhiteSpace(userData) ? null : userData) : result.UserDataFolder,
            TrustedAuthorityPemFile = Named(root, "trustedAuthorityPemFile") ? (string.IsNullOrWhiteSpace(authority) ? null : authority) : result.TrustedAuthorityPemFile,
            ManifestPublicKeyPemFile = Named(root, "manifestPublicKeyPemFile") ? (string.IsNullOrWhiteSpace(publicKey) ? null : publicKey) : result.ManifestPublicKeyPemFile,
            RemoteConfigFile = Named(root, "remoteConfigFile") ? (string.IsNullOrWhiteSpace(remoteConfig) ? null : remoteConfig) : result.RemoteConfigFile,
            AnalyticsServerUrl = Named(root, "analyticsServerUrl") ? (string.IsNullOrWhiteSpace(analytics) ? null : analytics) : result.AnalyticsServerUrl,
            CrashServerUrl = Named(root, "crashServerUrl") ? (string.IsNullOrWhiteSpace(crash) ? null : crash) : result.CrashServerUrl,
            GameServers = gameServers,
            NetworkLogLevel = networkLogLevel,
            Audio = audio,
        };
        return true;
    }

    /// <summary>"audio": "auto" opens a sound device only where sound can come out (default), "on" always tries, "off" never does.</summary>
    public AudioMode Audio { get; init; } = AudioMode.Auto;

    private static bool TryAudio(JsonElement root, string source, AudioMode fallback, out AudioMode mode, out string? error)
    {
        mode = fallback;
        error = null;
        if (!Member(root, "audio", out var token)) return true;
        if (token.ValueKind == JsonValueKind.String && AudioModes.TryGetValue(token.GetString()!, out mode)) return true;
        mode = fallback;
        error = $"{source}: field 'audio' must be one of {string.Join(", ", AudioModes.Keys.Select(k => '"' + k + '"'))} (found {Text(token)})";
        return false;
    }

    /// <summary>Fields of the file that the app does not know (likely typos); the app warns about them.</summary>
    public IReadOnlyList<string> UnknownFields { get; init; } = [];

    /// <summary>The field's value when the file names it with anything but null (of two, the last counts).</summary>
    private static bool Member(JsonElement root, string field, out JsonElement value)
        => root.TryGetProperty(field, out value) && value.ValueKind != JsonValueKind.Null;

    private static bool Named(JsonElement root, string field) => Member(root, field, out _);

    /// <summary>A value as compact JSON for an error text (letters other than ASCII kept as they are).</summary>
    private static string Text(JsonElement value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            value.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    private static bool TryInt(JsonElement root, string field, string source, int fallback, int min, int max, out int value, out string? error)
    {
        value = fallback;
        error = null;
        if (!Member(root, field, out var token)) return true;
        // Only a whole-number literal counts ("540.0" and "5e2" do not), as before.
        if (token.ValueKind == JsonValueKind.Number && IsWholeLiteral(token) && token.TryGetInt64(out long n) && n >= min && n <= max)
        {
            value = (int)n;
            return true;
        }
        error = string.Create(CultureInfo.InvariantCulture, $"{source}: field '{field}' must be a whole number from {min} to {max} (found {Text(token)})");
        return false;
    }

    private static bool IsWholeLiteral(JsonElement number)
    {
        string raw = number.GetRawText();
        return !raw.Contains('.') && !raw.Contains('e') && !raw.Contains('E');
    }

    private static bool TryHttps(string field, string? value, string source, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(value)) return true;
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps) return true;
        error = $"{source}: field '{field}' must be an https address (found \"{value}\")";
        return false;
    }

    /// <summary>"gameServers": an object of known kinds to addresses; the fields it names replace the baseline's, null clears them all.</summary>
    private static bool TryGameServers(JsonElement root, string source, IReadOnlyDictionary<string, string> baseline, out IReadOnlyDictionary<string, string> servers, out string? error)
    {
        servers = baseline;
        error = null;
        if (!root.TryGetProperty("gameServers", out var token)) return true;
        if (token.ValueKind == JsonValueKind.Null)
        {
            servers = ReadOnlyDictionary<string, string>.Empty;
            return true;
        }
        if (token.ValueKind != JsonValueKind.Object)
        {
            error = $"{source}: field 'gameServers' must be an object of addresses (found {Text(token)})";
            return false;
        }
        var merged = new Dictionary<string, string>(baseline, StringComparer.Ordinal);
        foreach (var member in token.EnumerateObject())
        {
            if (!GameServerKinds.Contains(member.Name))
            {
                error = $"{source}: field 'gameServers' has the unknown member '{member.Name}' (known: {string.Join(", ", GameServerKinds)})";
                return false;
            }
            if (member.Value.ValueKind == JsonValueKind.Null)
            {
                merged.Remove(member.Name);
                continue;
            }
            string? address = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()!.Trim() : null;
            if (string.IsNullOrEmpty(address) || address.Any(char.IsWhiteSpace))
            {
                error = $"{source}: field 'gameServers.{member.Name}' must be an address without spaces (found {Text(member.Value)})";
                return false;
            }
            merged[member.Name] = address;
        }
        servers = new ReadOnlyDictionary<string, string>(merged);
        return true;
    }

    private static bool TryNetworkLogLevel(JsonElement root, string source, NetworkLogLevel fallback, out NetworkLogLevel level, out string? error)
    {
        level = fallback;
        error = null;
        if (!Member(root, "networkLogLevel", out var token)) return true;
        if (token.ValueKind == JsonValueKind.String && NetworkLogLevels.TryGetValue(token.GetString()!, out level)) return true;
        level = fallback;
        error = $"{source}: field 'networkLogLevel' must be one of {string.Join(", ", NetworkLogLevels.Keys.Select(k => '"' + k + '"'))} (found {Text(token)})";
        return false;
    }

    private static bool TryText(JsonElement root, string field, string source, bool allowEmpty, out string? value, out string? error)
    {
        value = null;
        error = null;
        if (!Member(root, field, out var token)) return true;
        if (token.ValueKind == JsonValueKind.String && (allowEmpty || token.GetString()!.Trim().Length > 0))
        {
            value = token.GetString();
            return true;
        }
        error = $"{source}: field '{field}' must be {(allowEmpty ? "a text" : "a non-empty text")} (found {Text(token)})";
        return false;
    }
}
