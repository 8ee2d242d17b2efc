using Platform.AssetPackages;
using Vael.Runtime;

namespace PackageDownloadBench;

/// <summary>The one package the bench updates, downloaded from the local server's root.</summary>
internal sealed class BenchPackageInfo(string name, string root) : IPackageInfo, IRemoteAddressService
{
    public string packageName { get; set; } = name;
    public IBuiltinQueryService? buildinQueryServices { get; set; }
    public IRemoteAddressService? remoteServices { get; set; }

    public string GetMainAddress(string fileName) => root + "/" + fileName;

    public string GetFallbackAddress(string fileName) => root + "/" + fileName;
}
