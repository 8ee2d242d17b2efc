namespace Vael.Runtime;

/// <summary>Editor tooling around asset packages.</summary>
public static class BundlexEditorHelper
{
    /// <summary>The collect settings of a package for the editor's build tooling.</summary>
    /// <exception cref="NotSupportedException">Always: this works only inside the engine's editor.</exception>
    public static string GetCollectAsset(string packageName)
        => throw new NotSupportedException($"BundlexEditorHelper.GetCollectAsset('{packageName}') works only inside the engine's editor.");
}
