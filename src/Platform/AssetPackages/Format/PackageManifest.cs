using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.AssetPackages;

/// <summary>What one version of a package holds: its bundles (size, CRC-32, SHA-256) and its assets (address, tags, kind).</summary>
/// <remarks>JSON, signed as a whole by <see cref="ManifestSignature"/>. Every name is checked when the manifest is read.</remarks>
public sealed class PackageManifest
{
    /// <summary>The format this code reads and writes.</summary>
    public const int FormatVersion = 1;

    private readonly Dictionary<string, BundleRecord> _bundles;
    private readonly Dictionary<string, AssetRecord> _assets;

    /// <summary>A manifest from its parts; names and references are checked.</summary>
    /// <exception cref="InvalidDataException">A name, size, hash or reference is not acceptable.</exception>
    public PackageManifest(string packageName, string packageVersion, IEnumerable<BundleRecord> bundles, IEnumerable<AssetRecord> assets)
    {
        Require(PackageFileNames.TryValidate(packageName, out string e1), "package", e1);
        Require(PackageFileNames.TryValidate(packageVersion, out string e2), "version", e2);
        PackageName = packageName;
        PackageVersion = packageVersion;
        Bundles = bundles.ToArray();
        Assets = assets.ToArray();
        _bundles = new Dictionary<string, BundleRecord>(StringComparer.Ordinal);
        foreach (var b in Bundles)
        {
            Require(PackageFileNames.TryValidate(b.FileName, out string e), "bundles[].name", e);
            Require(b.FileName.EndsWith(PackageFileNames.BundleExtension, StringComparison.Ordinal), "bundles[].name", $"'{b.FileName}' does not end with {PackageFileNames.BundleExtension}");
            Require(b.Size >= 0, "bundles[].size", $"{b.Size} is negative for '{b.FileName}'");
            Require(IsHex(b.Crc32, 8), "bundles[].crc32", $"'{b.Crc32}' is not eight lower-case hex digits");
            Require(IsHex(b.Sha256, 64), "bundles[].sha256", $"'{b.Sha256}' is not 64 lower-case hex digits");
            Require(_bundles.TryAdd(b.FileName, b), "bundles[].name", $"'{b.FileName}' is listed twice");
        }
        _assets = new Dictionary<string, AssetRecord>(StringComparer.Ordinal);
        foreach (var a in Assets)
        {
            Require(!string.IsNullOrEmpty(a.Address), "assets[].address", "an address is empty");
            Require(_bundles.ContainsKey(a.BundleName), "assets[].bundle", $"'{a.Address}' names bundle '{a.BundleName}', which is not listed");
            Require(_assets.TryAdd(a.Address, a), "assets[].address", $"'{a.Address}' is listed twice");
        }
    }

    public string PackageName { get; }
    public string PackageVersion { get; }
    public IReadOnlyList<BundleRecord> Bundles { get; }
    public IReadOnlyList<AssetRecord> Assets { get; }

    /// <summary>True when any asset is code, symbols or metadata: such a package is fetched over HTTPS only.</summary>
    public bool HoldsCode => Assets.Any(a => a.Kind is AssetKind.Code or AssetKind.Symbols or AssetKind.Metadata);

    /// <summary>The bundle of that file name, or null.</summary>
    public BundleRecord? FindBundle(string fileName) => _bundles.GetValueOrDefault(fileName);

    /// <summary>The asset at that address, or null.</summary>
    public AssetRecord? FindAsset(string address) => _assets.GetValueOrDefault(address);

    /// <summary>The assets carrying a tag, in manifest order.</summary>
    public IEnumerable<AssetRecord> AssetsWithTag(string tag) => Assets.Where(a => a.HasTag(tag));

    /// <summary>The assets held by one bundle, in manifest order.</summary>
    public IEnumerable<AssetRecord> AssetsInBundle(string bundleName) => Assets.Where(a => a.BundleName == bundleName);

    /// <summary>The manifest as UTF-8 JSON (what gets signed).</summary>
    public byte[] ToJsonBytes()
    {
        var root = new JObject
        {
            ["format"] = FormatVersion,
            ["package"] = PackageName,
            ["version"] = PackageVersion,
            ["bundles"] = new JArray(Bundles.Select(b => new JObject
            {
                ["name"] = b.FileName, ["size"] = b.Size, ["crc32"] = b.Crc32, ["sha256"] = b.Sha256,
            })),
            ["assets"] = new JArray(Assets.Select(a => new JObject
            {
                ["address"] = a.Address, ["bundle"] = a.BundleName, ["tags"] = new JArray(a.Tags), ["kind"] = KindName(a.Kind),
            })),
        };
        return new UTF8Encoding(false).GetBytes(root.ToString(Formatting.Indented));
    }

    /// <summary>Reads a manifest from JSON; false with a message naming <paramref name="source"/> and the field when it is not acceptable.</summary>
    /// <remarks>Read in one pass with the runtime's own JSON reader: a manifest lists every bundle of a package and is read
    /// on every start and every update, so it must not wait for a document model to be built.</remarks>
    public static bool TryParse(ReadOnlySpan<byte> json, string source, out PackageManifest? manifest, out string error)
    {
        manifest = null;
        try
        {
            manifest = ManifestReader.Read(json);
            error = "";
            return true;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or InvalidOperationException or FormatException or ArgumentException)
        {
            error = $"{source}: {e.Message}";
            return false;
        }
    }

    /// <summary>The manifest's name for a kind.</summary>
    public static string KindName(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Code => "code",
        AssetKind.Symbols => "symbols",
        AssetKind.Metadata => "metadata",
        AssetKind.Data => "data",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind."),
    };

    internal static AssetKind ParseKind(string name) => name switch
    {
        "text" => AssetKind.Text,
        "code" => AssetKind.Code,
        "symbols" => AssetKind.Symbols,
        "metadata" => AssetKind.Metadata,
        "data" => AssetKind.Data,
        _ => throw new InvalidDataException($"field 'kind' is '{name}', not one of text, code, symbols, metadata, data"),
    };

    private static void Require(bool ok, string field, string error)
    {
        if (!ok) throw new InvalidDataException($"field '{field}': {error}");
    }

    private static bool IsHex(string? text, int length)
        => text is not null && text.Length == length && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
