namespace Platform.AssetPackages;

/// <summary>Tells which bundle files ship inside the application, and which package version does.</summary>
public interface IBuiltinQueryService
{
    /// <summary>Whether the bundle <paramref name="fileName"/> of the package ships inside the application.</summary>
    /// <param name="fileCrc">The CRC-32 text the manifest gives for the file.</param>
    bool Query(string packageName, string fileName, string fileCrc);

    /// <summary>The package version that ships inside the application, or the empty text.</summary>
    string GetVersion(string packageName);
}
