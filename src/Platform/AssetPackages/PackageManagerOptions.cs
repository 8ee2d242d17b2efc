using Engine;

namespace Platform.AssetPackages;

/// <summary>How the package manager is set up: folders, the manifest key and the HTTP client.</summary>
public sealed record PackageManagerOptions
{
    /// <summary>Where downloaded files are kept, one folder per package.</summary>
    public required string CacheFolder { get; init; }

    /// <summary>Where the application's built-in package copies are, one folder per package.</summary>
    public required string BuiltinFolder { get; init; }

    /// <summary>PEM of the P-256 public key manifests are checked against; without one every manifest is refused.</summary>
    public string ManifestPublicKeyPem { get; init; } = "";

    /// <summary>The certificate authorities HTTPS servers are checked against besides the system store; null uses
    /// <see cref="Engine.Net.TrustedRoots.Shared"/>, which the launch settings fill.</summary>
    public Engine.Net.TrustedRoots? TrustedRoots { get; init; }

    /// <summary>Makes the handler of the HTTP client; null uses a <see cref="System.Net.Http.SocketsHttpHandler"/> that
    /// validates certificates through <see cref="TrustedRoots"/>. A replacement must validate certificates too.</summary>
    public Func<HttpMessageHandler>? HttpHandlerFactory { get; init; }

    /// <summary>Largest version file accepted, in bytes.</summary>
    public int MaxVersionFileBytes { get; init; } = 1024;

    /// <summary>Options from the resource "PackageManagerSettings", or the defaults when it is missing.</summary>
    public static PackageManagerOptions FromResources()
    {
        var settings = Resources.Exists(PackageManagerSettings.ResourceName)
            ? Resources.Load<PackageManagerSettings>(PackageManagerSettings.ResourceName)
            : null;
        string cache = settings is null || string.IsNullOrWhiteSpace(settings.cacheFolder) ? "Packages" : settings.cacheFolder;
        string builtin = settings is null || string.IsNullOrWhiteSpace(settings.builtinFolder) ? "BuiltinPackages" : settings.builtinFolder;
        return new PackageManagerOptions
        {
            CacheFolder = Path.Combine(Application.PersistentDataPath, cache),
            BuiltinFolder = Path.Combine(Application.DataPath, builtin),
            ManifestPublicKeyPem = settings is null ? "" : settings.manifestPublicKeyPem,
        };
    }
}
