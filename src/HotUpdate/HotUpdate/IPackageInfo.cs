using Platform.AssetPackages;

namespace Vael.Runtime;

/// <summary>One package to update, with the services its initialisation uses.</summary>
public interface IPackageInfo
{
    /// <summary>The package's name.</summary>
    string packageName { get; set; }

    /// <summary>Which bundle files ship inside the application; null uses the operation's default service.</summary>
    IBuiltinQueryService? buildinQueryServices { get; set; }

    /// <summary>Where the package's files are downloaded from.</summary>
    IRemoteAddressService? remoteServices { get; set; }
}
