namespace NativeScripts;

/// <summary>Which packages the hot update brings up to date, in order, and which becomes the default package.</summary>
[Serializable]
public class PatchConfig
{
    /// <summary>The package that becomes the asset manager's default once the update succeeded.</summary>
    [PackageNameOptions]
    public string defaultPackageName = "";

    /// <summary>The packages, in the order in which they are updated.</summary>
    public PackageInfo[] packageInfos = [];

    /// <summary>The entries of one kind, in array order.</summary>
    public PackageInfo[] GetPackageInfosByType(EPackageType packageType)
        => (packageInfos ?? []).Where(info => info is not null && info.packageType == packageType).ToArray();
}
