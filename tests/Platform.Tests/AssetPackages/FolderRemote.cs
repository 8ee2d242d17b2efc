using Platform.AssetPackages;

namespace Platform.Tests.AssetPackages;

/// <summary>Remote addresses under a base address: a file:// folder or an https:// root.</summary>
public sealed class FolderRemote(string mainRoot, string? fallbackRoot = null) : IRemoteAddressService
{
    /// <summary>The file:// root of a folder, without a trailing slash.</summary>
    public static string Url(string folder) => new Uri(folder.TrimEnd('/') + "/").AbsoluteUri.TrimEnd('/');

    public static FolderRemote ForFolder(string folder) => new(Url(folder));

    public string GetMainAddress(string fileName) => mainRoot + "/" + fileName;

    public string GetFallbackAddress(string fileName) => (fallbackRoot ?? mainRoot) + "/" + fileName;
}
