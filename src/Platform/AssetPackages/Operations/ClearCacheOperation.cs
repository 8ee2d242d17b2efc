using Engine;

namespace Platform.AssetPackages;

/// <summary>Deletes the package's cached files that the active manifest no longer lists (old bundles, their partial
/// downloads, other versions' manifests, left-over temp files).</summary>
public sealed class ClearCacheOperation : PackageOperation
{
    private readonly AssetPackage _package;

    internal ClearCacheOperation(AssetPackage package) => _package = package;

    /// <summary>How many files were deleted.</summary>
    public int DeletedFileCount { get; private set; }

    protected override void OnStart()
    {
        if (_package.IsDestroyed) { MarkFailed($"package '{_package.Name}' was destroyed"); return; }
        if (!_package.IsInitialized || _package.ActiveManifest is not { } manifest)
        {
            MarkFailed($"package '{_package.Name}' has no manifest yet: update its manifest first");
            return;
        }
        string folder = _package.CacheFolder;
        if (!Directory.Exists(folder)) { MarkSucceeded(); return; }

        var keep = new HashSet<string>(StringComparer.Ordinal)
        {
            PackageFileNames.VersionFile(_package.Name),
            PackageFileNames.ManifestFile(_package.Name, manifest.PackageVersion),
        };
        foreach (var bundle in manifest.Bundles)
        {
            keep.Add(bundle.FileName);
            keep.Add(bundle.FileName + PackageFileNames.PartialExtension);
        }
        foreach (string path in Directory.EnumerateFiles(folder))
        {
            string name = Path.GetFileName(path);
            if (keep.Contains(name) || !IsOurs(name)) continue;
            try
            {
                File.Delete(path);
                DeletedFileCount++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Package '{0}': could not delete stale cache file {1}: {2}", _package.Name, name, e.Message);
            }
        }
        MarkSucceeded();
    }

    /// <summary>Only files this manager writes are ever deleted, whatever else someone put in the folder.</summary>
    private static bool IsOurs(string name)
        => name.EndsWith(PackageFileNames.BundleExtension, StringComparison.Ordinal)
           || name.EndsWith(PackageFileNames.PartialExtension, StringComparison.Ordinal)
           || name.EndsWith(PackageFileNames.ManifestExtension, StringComparison.Ordinal)
           || name.EndsWith(".tmp", StringComparison.Ordinal);
}
