using Engine;
using Platform.AssetPackages;

namespace Vael.Runtime;

/// <summary>The hot-update host's settings asset: play mode, parallel downloads and retries.</summary>
public class VaelHotUpdateSetting : SettingsAsset
{
    /// <summary>How packages are initialised.</summary>
    public PlayMode playMode = PlayMode.EditorSimulation;

    /// <summary>Parallel downloads per downloader.</summary>
    public int downloadingMax = 10;

    /// <summary>Retries of a failed file download.</summary>
    public int retryDownloadTimes = 3;

    /// <summary>The mode operations run in: offline stays offline, every other mode runs as host.</summary>
    public PlayMode GetRuntimePlayMode() => playMode == PlayMode.Offline ? PlayMode.Offline : PlayMode.Host;
}
