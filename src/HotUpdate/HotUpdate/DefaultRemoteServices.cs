using Engine;
using Platform.AssetPackages;

namespace Vael.Runtime;

/// <summary>Download addresses under "{host}/Android/{app version}", with an optional fallback host.</summary>
public class DefaultRemoteServices : IRemoteAddressService
{
    private readonly string _defaultRemoteRoot;
    private readonly string _fallbackRemoteRoot;

    /// <summary>Roots from the two hosts; an empty or missing fallback host falls back to the default root. Hosts are joined unchanged.</summary>
    public DefaultRemoteServices(string defaultHostUrl, string? fallbackHostUrl)
    {
        ArgumentNullException.ThrowIfNull(defaultHostUrl);
        _defaultRemoteRoot = Root(defaultHostUrl);
        _fallbackRemoteRoot = string.IsNullOrEmpty(fallbackHostUrl) ? _defaultRemoteRoot : Root(fallbackHostUrl);
    }

    /// <summary>Default root + "/" + file name.</summary>
    public string GetMainAddress(string fileName) => _defaultRemoteRoot + "/" + fileName;

    /// <summary>Fallback root + "/" + file name.</summary>
    public string GetFallbackAddress(string fileName) => _fallbackRemoteRoot + "/" + fileName;

    private static string Root(string host) => host + "/" + PlatformHelper.GetPlatformName() + "/" + Application.Version;
}
