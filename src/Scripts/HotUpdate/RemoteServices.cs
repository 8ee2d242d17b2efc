using Platform.AssetPackages;

namespace NativeScripts;

/// <summary>Download addresses under the hot-update resource root of the update information, read anew for every address.</summary>
public class RemoteServices : IRemoteAddressService
{
    /// <summary>Resource root + "/" + file name.</summary>
    public string GetMainAddress(string fileName) => GameUtils.GetRemoteRootUrl() + "/" + fileName;

    /// <summary>The same address as the main one: the patch server has one root.</summary>
    public string GetFallbackAddress(string fileName) => GameUtils.GetRemoteRootUrl() + "/" + fileName;
}
