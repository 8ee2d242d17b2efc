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
}
