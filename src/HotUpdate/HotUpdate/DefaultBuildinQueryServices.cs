using Engine;
using Platform.AssetPackages;

namespace Vael.Runtime;

/// <summary>Answers from the resource "BuildinFileManifest" which bundle files and package versions ship inside the application.</summary>
/// <remarks>The manifest is read once, by the constructor; without it every query answers false and every version the empty text.</remarks>
public class DefaultBuildinQueryServices : IBuiltinQueryService
{
    private readonly bool _compareFileCRC;
    private readonly Dictionary<string, string> _packageVersions = new(10, StringComparer.Ordinal);
    private readonly Dictionary<string, PackageQuery> _packages = new(10, StringComparer.Ordinal);

    /// <summary>Loads the manifest now.</summary>
    /// <param name="compareFileCRC">A file counts as built in only when its CRC text matches too.</param>
    /// <exception cref="FormatException">The manifest's JSON does not fit (the message names the file and field).</exception>
    /// <exception cref="InvalidDataException">An entry is empty, or names a file or package twice; the message says which.</exception>
    public DefaultBuildinQueryServices(bool compareFileCRC)
    {
        _compareFileCRC = compareFileCRC;
        var manifest = Resources.Load<BuildinFileManifest>(BuildinFileManifest.ResourceName);
        if (manifest == null) return;

        var files = manifest.BuildinFiles ?? [];
        for (int i = 0; i < files.Count; i++)
        {
            var element = files[i];
            if (element is null || string.IsNullOrEmpty(element.PackageName) || string.IsNullOrEmpty(element.FileName))
                throw new InvalidDataException($"{BuildinFileManifest.ResourceName}: BuildinFiles[{i}] needs a PackageName and a FileName.");
            if (!_packages.TryGetValue(element.PackageName, out var query))
                _packages.Add(element.PackageName, query = new PackageQuery());
            if (!query.Elements.TryAdd(element.FileName, element))
                throw new InvalidDataException($"{BuildinFileManifest.ResourceName}: BuildinFiles[{i}] lists file '{element.FileName}' of package '{element.PackageName}' a second time.");
        }

        var versions = manifest.BuildinVersions ?? [];
        for (int i = 0; i < versions.Count; i++)
        {
            var element = versions[i];
            if (element is null || string.IsNullOrEmpty(element.PackageName))
                throw new InvalidDataException($"{BuildinFileManifest.ResourceName}: BuildinVersions[{i}] needs a PackageName.");
            if (!_packageVersions.TryAdd(element.PackageName, element.Version ?? ""))
                throw new InvalidDataException($"{BuildinFileManifest.ResourceName}: BuildinVersions[{i}] lists package '{element.PackageName}' a second time.");
        }
    }

    /// <summary>Whether the file ships inside the application (and, with CRC comparison on, has exactly that CRC text).</summary>
    public bool Query(string packageName, string fileName, string fileCRC)
    {
        if (packageName is null || fileName is null) return false;
        if (!_packages.TryGetValue(packageName, out var query) || !query.Elements.TryGetValue(fileName, out var element)) return false;
        return !_compareFileCRC || string.Equals(element.FileCRC32, fileCRC, StringComparison.Ordinal);
    }

    /// <summary>The version of the package that ships, or the empty text.</summary>
    public string GetVersion(string packageName)
        => packageName is not null && _packageVersions.TryGetValue(packageName, out var version) ? version : "";

    private sealed class PackageQuery
    {
        public readonly Dictionary<string, BuildinFileManifest.Element> Elements = new(1000, StringComparer.Ordinal);
    }
}
