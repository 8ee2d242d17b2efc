using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace App;

/// <summary>The desktop app's own settings: window title and size, frame rate, and where user data goes.</summary>
/// <remarks>Read from "appsettings.json" beside the executable (a local override) or in the resources folder.</remarks>
public sealed record AppSettings
{
    /// <summary>Name of the settings file.</summary>
    public const string FileName = "appsettings.json";

    private static readonly string[] KnownFields =
        ["windowTitle", "windowWidth", "windowHeight", "targetFps", "userDataFolder", "trustedAuthorityPemFile", "manifestPublicKeyPemFile", "analyticsServerUrl"];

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

    /// <summary>The analytics collector's address; null keeps the built-in one (the local patch server's inbox).</summary>
    public string? AnalyticsServerUrl { get; init; }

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
        JObject root;
        try
        {
            using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
            root = JObject.Load(reader);
        }
        catch (JsonException e)
        {
            error = $"{sourceName}: not a JSON object ({e.Message})";
            return false;
        }

        var result = baseline with { UnknownFields = root.Properties().Select(p => p.Name).Where(n => !KnownFields.Contains(n)).ToArray() };
        if (!TryText(root, "windowTitle", sourceName, allowEmpty: false, out string? title, out error)
            || !TryInt(root, "windowWidth", sourceName, result.WindowWidth, 1, 16384, out int width, out error)
            || !TryInt(root, "windowHeight", sourceName, result.WindowHeight, 1, 16384, out int height, out error)
            || !TryInt(root, "targetFps", sourceName, result.TargetFps, 0, 1000, out int fps, out error)
            || !TryText(root, "userDataFolder", sourceName, allowEmpty: true, out string? userData, out error)
            || !TryText(root, "trustedAuthorityPemFile", sourceName, allowEmpty: true, out string? authority, out error)
            || !TryText(root, "manifestPublicKeyPemFile", sourceName, allowEmpty: true, out string? publicKey, out error)
            || !TryText(root, "analyticsServerUrl", sourceName, allowEmpty: true, out string? analytics, out error))
            return false;
        if (!string.IsNullOrWhiteSpace(analytics)
            && (!Uri.TryCreate(analytics, UriKind.Absolute, out var analyticsUri) || analyticsUri.Scheme != Uri.UriSchemeHttps))
        {
            error = $"{sourceName}: field 'analyticsServerUrl' must be an https address (found \"{analytics}\")";
            return false;
        }

        settings = result with
        {
            WindowTitle = title ?? result.WindowTitle,
            WindowWidth = width,
            WindowHeight = height,
            TargetFps = fps,
            UserDataFolder = Named(root, "userDataFolder") ? (string.IsNullOrWhiteSpace(userData) ? null : userData) : result.UserDataFolder,
            TrustedAuthorityPemFile = Named(root, "trustedAuthorityPemFile") ? (string.IsNullOrWhiteSpace(authority) ? null : authority) : result.TrustedAuthorityPemFile,
            ManifestPublicKeyPemFile = Named(root, "manifestPublicKeyPemFile") ? (string.IsNullOrWhiteSpace(publicKey) ? null : publicKey) : result.ManifestPublicKeyPemFile,
            AnalyticsServerUrl = Named(root, "analyticsServerUrl") ? (string.IsNullOrWhiteSpace(analytics) ? null : analytics) : result.AnalyticsServerUrl,
        };
        return true;
    }

    /// <summary>Fields of the file that the app does not know (likely typos); the app warns about them.</summary>
    public IReadOnlyList<string> UnknownFields { get; init; } = [];

    private static bool Named(JObject root, string field) => root[field] is { Type: not JTokenType.Null };

    private static bool TryInt(JObject root, string field, string source, int fallback, int min, int max, out int value, out string? error)
    {
        value = fallback;
        error = null;
        var token = root[field];
        if (token is null || token.Type == JTokenType.Null) return true;
        if (token.Type == JTokenType.Integer && token.Value<long>() is var n && n >= min && n <= max)
        {
            value = (int)n;
            return true;
        }
        error = string.Create(CultureInfo.InvariantCulture, $"{source}: field '{field}' must be a whole number from {min} to {max} (found {token.ToString(Formatting.None)})");
        return false;
    }

    private static bool TryText(JObject root, string field, string source, bool allowEmpty, out string? value, out string? error)
    {
        value = null;
        error = null;
        var token = root[field];
        if (token is null || token.Type == JTokenType.Null) return true;
        if (token.Type == JTokenType.String && (allowEmpty || token.Value<string>()!.Trim().Length > 0))
        {
            value = token.Value<string>();
            return true;
        }
        error = $"{source}: field '{field}' must be {(allowEmpty ? "a text" : "a non-empty text")} (found {token.ToString(Formatting.None)})";
        return false;
    }
}
