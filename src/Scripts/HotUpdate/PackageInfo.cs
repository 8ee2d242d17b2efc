using Engine;
using Platform.AssetPackages;
using Vael.Runtime;

namespace NativeScripts;

/// <summary>One package of the patch configuration: its name and kind, and the services its initialisation uses.</summary>
[Serializable]
public class PackageInfo : IPackageInfo
{
    [Serialized, PackageNameOptions]
    private string _packageName = "";

    [Serialized]
    private EPackageType _packageType;

    /// <summary>A record whose downloads go to the hot-update resource root.</summary>
    public PackageInfo()
    {
        remoteServices = new RemoteServices();
    }

    /// <summary>The package's name.</summary>
    public string packageName
    {
        get => _packageName;
        set => _packageName = value;
    }

    /// <summary>What the package holds.</summary>
    public EPackageType packageType
    {
        get => _packageType;
        set => _packageType = value;
    }

    /// <summary>Where the package's files are downloaded from: a <see cref="RemoteServices"/>.</summary>
    public IRemoteAddressService? remoteServices { get; set; }

    /// <summary>None: the operation's default built-in query service is used.</summary>
    public IBuiltinQueryService? buildinQueryServices { get; set; }

    public override string ToString() => $"{_packageName} ({_packageType})";
}
