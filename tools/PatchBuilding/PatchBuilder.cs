using System.Security.Cryptography;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.AssetPackages.Building;

/// <summary>Builds patch folders: bundles named by content hash, a signed manifest and the version file per package,
/// plus the application's built-in copies and its "BuildinFileManifest" resource.</summary>
/// <remarks>
/// Build every release into the same patch folder: older manifests and bundles stay, so a package that the app keeps
/// at its built-in version (the supplementary metadata) is still served. Every file is written atomically.
/// </remarks>
public sealed class PatchBuilder
{
    private readonly PatchSigningKey _key;

    public PatchBuilder(PatchSigningKey key) => _key = key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>The public key the app must hold, as PEM.</summary>
    public string PublicKeyPem => _key.PublicKeyPem;

    /// <summary>Writes one package version into <paramref name="patchFolder"/>.</summary>
    /// <param name="setLatest">Also point the package's version file at this version.</param>
    /// <returns>What was written, with the manifest.</returns>
    public BuiltPackage BuildPackage(PackageSource source, string patchFolder, bool setLatest = true)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrEmpty(patchFolder);
        Directory.CreateDirectory(patchFolder);

        var bundles = new List<BundleRecord>();
        var assets = new List<AssetRecord>();
        foreach (var bundle in source.Bundles)
        {
            if (bundle.Assets.Count == 0) throw new ArgumentException($"Bundle '{bundle.Label}' of '{source.PackageName}' has no assets.", nameof(source));
            byte[] bytes = BundleFile.Write(bundle.Assets.Select(a => new BundleEntry(a.Address, a.Kind, a.Bytes)).ToList());
            string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var record = new BundleRecord(PackageFileNames.BundleFile(sha), bytes.Length, Crc32.Format(Crc32.Compute(bytes)), sha);
            if (bundles.Any(b => b.FileName == record.FileName)) continue;
            bundles.Add(record);
            string path = PackageFileNames.Resolve(patchFolder, record.FileName, "bundle file");
            if (!File.Exists(path) || new FileInfo(path).Length != bytes.Length) AtomicFile.WriteAllBytes(path, bytes);
            assets.AddRange(bundle.Assets.Select(a => new AssetRecord(a.Address, record.FileName, a.Tags.ToArray(), a.Kind)));
        }

        var manifest = new PackageManifest(source.PackageName, source.Version, bundles, assets);
        var built = new BuiltPackage(Path.GetFullPath(patchFolder), manifest);
        AtomicFile.WriteAllBytes(PackageFileNames.Resolve(patchFolder, built.ManifestFileName, "manifest file"), ManifestSignature.Sign(manifest.ToJsonBytes(), _key.Key));
        if (setLatest) AtomicFile.WriteAllText(PackageFileNames.Resolve(patchFolder, built.VersionFileName, "version file"), source.Version);
        return built;
    }

    /// <summary>Copies built packages into the app's built-in folder ("{builtinRoot}/{package}/") and writes the
    /// "BuildinFileManifest" resource listing every shipped bundle with its CRC-32 and each package's version.</summary>
    /// <param name="builtinManifestPath">The resource file, e.g. "Resources/BuildinFileManifest.json"; null skips it.</param>
    public static void WriteBuiltinCopy(IEnumerable<BuiltPackage> packages, string builtinRoot, string? builtinManifestPath)
    {
        ArgumentNullException.ThrowIfNull(packages);
        var list = packages.ToList();
        if (list.Select(p => p.PackageName).Distinct(StringComparer.Ordinal).Count() != list.Count)
            throw new ArgumentException("A package is listed twice; the app ships one version of each.", nameof(packages));
        foreach (var package in list)
        {
            string folder = PackageFileNames.Resolve(builtinRoot, package.PackageName, "package name");
            Directory.CreateDirectory(folder);
            Copy(package, package.ManifestFileName, folder);
            AtomicFile.WriteAllText(Path.Combine(folder, package.VersionFileName), package.Version);
            foreach (var bundle in package.Manifest.Bundles) Copy(package, bundle.FileName, folder);
        }
        if (builtinManifestPath is not null) AtomicFile.WriteAllText(builtinManifestPath, BuiltinFileManifestJson(list));
    }

    /// <summary>The "BuildinFileManifest" JSON: "BuildinFiles" (PackageName, FileName, FileCRC32) and "BuildinVersions" (PackageName, Version).</summary>
    public static string BuiltinFileManifestJson(IEnumerable<BuiltPackage> packages)
    {
        var list = packages.ToList();
        var root = new JObject
        {
            ["BuildinFiles"] = new JArray(list.SelectMany(p => p.Manifest.Bundles.Select(b => new JObject
            {
                ["PackageName"] = p.PackageName, ["FileName"] = b.FileName, ["FileCRC32"] = b.Crc32,
            }))),
            ["BuildinVersions"] = new JArray(list.Select(p => new JObject { ["PackageName"] = p.PackageName, ["Version"] = p.Version })),
        };
        return root.ToString(Formatting.Indented);
    }

    private static void Copy(BuiltPackage package, string fileName, string folder)
    {
        string from = PackageFileNames.Resolve(package.PatchFolder, fileName, "patch file");
        string to = PackageFileNames.Resolve(folder, fileName, "built-in file");
        AtomicFile.WriteAllBytes(to, File.ReadAllBytes(from));
    }
}
