using System.Text.Json;

/// <summary>Field-name rewrite settings of the schema parser, read from the settings asset "RpcParseConfig".</summary>
/// <remarks>
/// The host replaces <see cref="loader"/> to read the asset through its own resources; the default reads the JSON
/// file at <see cref="assetPath"/>. A missing or unreadable asset leaves names unchanged.
/// </remarks>
public class RpcParseConfig
{
    private static RpcParseConfig? instance;

    /// <summary>The asset's file: the application's data path joined with "Resources" and "RpcParseConfig.asset".</summary>
    public static readonly string assetPath = Path.Combine(AppContext.BaseDirectory, "Resources", "RpcParseConfig.asset");

    /// <summary>Loads the asset; none when it is not there.</summary>
    public static Func<RpcParseConfig?> loader { get; set; } = LoadFromFile;

    /// <summary>Rewrite member names while parsing.</summary>
    public bool enabledFieldNameRegex;

    /// <summary>Regular expression to find in a member name.</summary>
    public string fieldNamePattern = string.Empty;

    /// <summary>Its replacement.</summary>
    public string fieldNameReplacement = string.Empty;

    /// <summary>The asset: loaded on first use, and again whenever none is kept.</summary>
    public static RpcParseConfig? GetInstance()
    {
        var kept = Volatile.Read(ref instance);
        if (kept is not null) return kept;
        kept = loader();
        Volatile.Write(ref instance, kept);
        return kept;
    }

    /// <summary>Forgets the kept asset, so the next use loads it again.</summary>
    public static void Unload() => Volatile.Write(ref instance, null);

    private static RpcParseConfig? LoadFromFile()
    {
        if (!File.Exists(assetPath)) return null;
        try
        {
            return JsonSerializer.Deserialize<RpcParseConfig>(File.ReadAllText(assetPath), new JsonSerializerOptions { IncludeFields = true });
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
