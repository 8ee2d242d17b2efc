namespace NativeScripts;

/// <summary>What a package of the patch configuration holds.</summary>
public enum EPackageType
{
    /// <summary>Supplementary metadata for assemblies compiled ahead of time into the application.</summary>
    AOTMetaDlls = 0,
    /// <summary>Downloaded code assemblies.</summary>
    HotUpdateDlls = 1,
    /// <summary>Other assets.</summary>
    Resources = 2,
}
