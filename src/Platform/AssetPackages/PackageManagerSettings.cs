using Engine;

namespace Platform.AssetPackages;

/// <summary>The application's package-manager settings, read from the resource "PackageManagerSettings" when present.</summary>
public sealed class PackageManagerSettings : SettingsAsset
{
    /// <summary>Name of the resource the settings are read from.</summary>
    public const string ResourceName = "PackageManagerSettings";

    /// <summary>PEM text of the ECDsa P-256 public key that every manifest must be signed with.</summary>
    public string manifestPublicKeyPem = "";

    /// <summary>Cache folder, relative to the user's data folder (or absolute).</summary>
    public string cacheFolder = "Packages";

    /// <summary>Folder of the built-in package copies, relative to the application's data folder (or absolute).</summary>
    public string builtinFolder = "BuiltinPackages";

    /// <summary>Seconds over which a download's rate is measured (30; more than 0, at most 3600).</summary>
    public double slowDownloadWindowSeconds = 30;

    /// <summary>Bytes a download must receive within each window (1024; 0 measures nothing).</summary>
    public int slowDownloadMinimumBytes = 1024;

    /// <summary>Seconds received bytes wait in memory before they go to the part file (1; more than 0, at most 60).</summary>
    public double partWriteIntervalSeconds = 1;
}
