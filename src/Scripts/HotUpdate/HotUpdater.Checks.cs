using Platform.AssetPackages;

namespace NativeScripts;

// The settings are checked before anything is downloaded, so a wrong asset ends the run with a clear text.
public partial class HotUpdater
{
    /// <summary>Takes the patch configuration of the setting and checks it; the reason it cannot run, or null.</summary>
    private string? PrepareRun()
    {
        if (_hotUpdateSetting == null) _hotUpdateSetting = setting as HotUpdateSetting;
        if (_hotUpdateSetting == null)
        {
            return setting == null
                ? $"HotUpdater on '{Name}' has no setting: a {nameof(HotUpdateSetting)} asset is required."
                : $"HotUpdater on '{Name}': its setting '{setting.Name}' is a {setting.GetType().Name}, not a {nameof(HotUpdateSetting)}.";
        }
        var asset = _hotUpdateSetting;
        patchConfig = asset.patchConfig;
        if (patchConfig is null) return $"{nameof(HotUpdateSetting)} '{asset.Name}' has no patchConfig.";
        var infos = patchConfig.packageInfos;
        if (infos is null || infos.Length == 0) return $"{nameof(HotUpdateSetting)} '{asset.Name}': patchConfig.packageInfos is empty.";

        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool hasCode = false;
        for (int i = 0; i < infos.Length; i++)
        {
            var info = infos[i];
            if (info is null) return $"{nameof(HotUpdateSetting)} '{asset.Name}': patchConfig.packageInfos[{i}] is empty.";
            if (!PackageFileNames.TryValidate(info.packageName, out string why))
                return $"{nameof(HotUpdateSetting)} '{asset.Name}': patchConfig.packageInfos[{i}] has an unusable package name: {why}.";
            if (!Enum.IsDefined(info.packageType))
                return $"{nameof(HotUpdateSetting)} '{asset.Name}': package '{info.packageName}' has an unknown package type {(int)info.packageType}.";
            if (!seen.Add(info.packageName))
                return $"{nameof(HotUpdateSetting)} '{asset.Name}': patchConfig.packageInfos lists package '{info.packageName}' twice.";
            hasCode |= info.packageType != EPackageType.Resources;
        }
        if (!hasCode)
            return $"{nameof(HotUpdateSetting)} '{asset.Name}': patchConfig.packageInfos has no AOTMetaDlls or HotUpdateDlls package, so there is no game code to load.";

        string defaultName = patchConfig.defaultPackageName ?? "";
        var defaultInfo = infos.FirstOrDefault(info => info.packageName == defaultName);
        if (defaultInfo is null)
            return $"{nameof(HotUpdateSetting)} '{asset.Name}': the default package '{defaultName}' is not one of patchConfig.packageInfos.";
        if (defaultInfo.packageType != EPackageType.Resources)
            return $"{nameof(HotUpdateSetting)} '{asset.Name}': the default package '{defaultName}' is a {defaultInfo.packageType} package, which is destroyed once its code is loaded; it must be a Resources package.";

        if (asset.GetRuntimePlayMode() != PlayMode.Offline)
        {
            string root = GameUtils.GetRemoteRootUrl() ?? "";
            if (!Uri.TryCreate(root + "/", UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
                return $"Refused to update code packages from '{root}': downloaded code comes over HTTPS only.";
        }
        return null;
    }
}
