using Vael.Runtime;

namespace NativeScripts;

/// <summary>The application's hot-update settings asset: the host settings plus the patch configuration.</summary>
public class HotUpdateSetting : VaelHotUpdateSetting
{
    /// <summary>The packages to update and the default package.</summary>
    public PatchConfig? patchConfig;
}
