namespace Vael.Runtime;

/// <summary>The states of a hot-update operation; as a trigger, a value leads to the state of the same value.</summary>
/// <remarks>The run order differs from the numbers: the cache is cleared after the manifests and before the downloaders.</remarks>
public enum EHotUpdateState
{
    None = 0,
    InitializePackages = 1,
    UpdatePackagesVersion = 2,
    UpdatePackagesManifest = 3,
    CreatePackagesDownloader = 4,
    DownloadPackagesFiles = 5,
    ClearPackagesCache = 6,
    Done = 7,
}
