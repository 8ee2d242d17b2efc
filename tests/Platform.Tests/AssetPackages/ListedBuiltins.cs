using Platform.AssetPackages;

namespace Platform.Tests.AssetPackages;

/// <summary>A built-in query service from a list of (package, file) pairs and package versions.</summary>
public sealed class ListedBuiltins : IBuiltinQueryService
{
    public HashSet<(string Package, string File)> Files { get; } = new();
    public Dictionary<string, string> Versions { get; } = new();

    public bool Query(string packageName, string fileName, string fileCrc) => Files.Contains((packageName, fileName));

    public string GetVersion(string packageName) => Versions.GetValueOrDefault(packageName, "");
}
