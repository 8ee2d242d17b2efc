using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.AssetPackages.Building;

/// <summary>The addresses and version the patch builder writes into the update information ("updateinfo.json").</summary>
public sealed record UpdateInfoAddresses
{
    /// <summary>Root of the packages as the client will reach it: "resource_url" and "verify_resource_url".</summary>
    public required string ResourceUrl { get; init; }

    /// <summary>"app_url" (the new application's page); null leaves the template's.</summary>
    public string? AppUrl { get; init; }

    /// <summary>The customer-service page: "customServiceUrl" of "sdk" (and of "verify_sdk" when it has one); null leaves the template's.</summary>
    public string? CustomServiceUrl { get; init; }

    /// <summary>"patch_version" and "verify_patch_version"; null leaves the template's.</summary>
    public string? PatchVersion { get; init; }
}

/// <summary>Writes the update information from a template with the addresses of the server that serves the patch, so
/// no address has to be edited into the files by hand when the patch moves to another server.</summary>
public static class UpdateInfoFile
{
    /// <summary>Reads <paramref name="templatePath"/>, sets the given values and writes the result atomically to
    /// <paramref name="outputPath"/> (which may be the template itself). Every other member stays as it was, in its order.</summary>
    /// <exception cref="ArgumentException">An address is not an absolute https address.</exception>
    /// <exception cref="InvalidDataException">The template is not a JSON object, or its "sdk" is not an object.</exception>
    public static void Write(string templatePath, string outputPath, UpdateInfoAddresses values)
    {
        ArgumentException.ThrowIfNullOrEmpty(templatePath);
        ArgumentException.ThrowIfNullOrEmpty(outputPath);
        ArgumentNullException.ThrowIfNull(values);
        RequireHttps(values.ResourceUrl, "resource_url");
        if (values.AppUrl is not null) RequireHttps(values.AppUrl, "app_url");
        if (values.CustomServiceUrl is not null) RequireHttps(values.CustomServiceUrl, "customServiceUrl");
        if (values.PatchVersion is not null && values.PatchVersion.Trim().Length == 0)
            throw new ArgumentException("patch_version must not be empty.", nameof(values));

        var info = Read(templatePath);
        info["resource_url"] = values.ResourceUrl;
        info["verify_resource_url"] = values.ResourceUrl;
        if (values.AppUrl is not null) info["app_url"] = values.AppUrl;
        if (values.PatchVersion is not null)
        {
            info["patch_version"] = values.PatchVersion;
            info["verify_patch_version"] = values.PatchVersion;
        }
        if (values.CustomServiceUrl is not null)
        {
            var sdk = info["sdk"];
            if (sdk is null || sdk.Type == JTokenType.Null) info["sdk"] = sdk = new JObject();
            if (sdk is not JObject sdkObject) throw new InvalidDataException($"{templatePath}: field 'sdk' must be an object, found {sdk.Type}");
            sdkObject["customServiceUrl"] = values.CustomServiceUrl;
            if (info["verify_sdk"] is JObject verify && verify.ContainsKey("customServiceUrl")) verify["customServiceUrl"] = values.CustomServiceUrl;
        }
        AtomicFile.WriteAllText(outputPath, info.ToString(Formatting.Indented) + "\n");
    }

    private static JObject Read(string path)
    {
        string text = File.ReadAllText(path);
        try
        {
            // Dates stay the texts they are: the launch reads them as written.
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            var token = JToken.ReadFrom(reader);
            return token as JObject ?? throw new InvalidDataException($"{path}: expected a JSON object, found {token.Type}");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON ({e.Message})", e);
        }
    }

    private static void RequireHttps(string value, string field)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && !value.Any(char.IsWhiteSpace)) return;
        throw new ArgumentException($"{field} must be an absolute https address (found \"{value}\").", nameof(value));
    }
}
