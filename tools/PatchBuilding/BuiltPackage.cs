namespace Platform.AssetPackages.Building;

/// <summary>A package version the builder wrote into a patch folder.</summary>
public sealed record BuiltPackage(string PatchFolder, PackageManifest Manifest)
{
    public string PackageName => Manifest.PackageName;
    public string Version => Manifest.PackageVersion;

    /// <summary>The version file name.</summary>
    public string VersionFileName => PackageFileNames.VersionFile(PackageName);

    /// <summary>The signed manifest's file name.</summary>
    public string ManifestFileName => PackageFileNames.ManifestFile(PackageName, Version);
}
