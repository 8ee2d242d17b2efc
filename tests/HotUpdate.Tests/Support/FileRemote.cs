using Platform.AssetPackages;

namespace HotUpdate.Tests.Support;

/// <summary>Addresses under one root, the same for main and fallback.</summary>
public sealed class FileRemote(string root) : IRemoteAddressService
{
    public string Root { get; } = root;

    public string GetMainAddress(string fileName) => Root + "/" + fileName;

    public string GetFallbackAddress(string fileName) => Root + "/" + fileName;
}
