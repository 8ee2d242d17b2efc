namespace Platform.AssetPackages.Building;

/// <summary>What one package version is built from: its name, version and bundles.</summary>
public sealed record PackageSource(string PackageName, string Version, IReadOnlyList<BundleSource> Bundles)
{
    /// <summary>Code assemblies ("*.dll" in <paramref name="folder"/>, each with its "*.pdb" when present) in one bundle;
    /// every code asset carries the code tag.</summary>
    public static PackageSource FromCodeFolder(string packageName, string version, string folder, ContentConventions? conventions = null)
    {
        var c = conventions ?? ContentConventions.Default;
        var assets = new List<AssetSource>();
        foreach (string dll in Files(folder, "*" + c.CodeSuffix))
        {
            string name = Path.GetFileName(dll);
            assets.Add(new AssetSource(c.CodeAddress(name), AssetKind.Code, [c.CodeTag], File.ReadAllBytes(dll)));
            string pdb = Path.ChangeExtension(dll, c.SymbolSuffix);
            if (File.Exists(pdb))
                assets.Add(new AssetSource(c.CodeAddress(Path.GetFileName(pdb)), AssetKind.Symbols, [], File.ReadAllBytes(pdb)));
        }
        if (assets.Count == 0) throw new ArgumentException($"No '*{c.CodeSuffix}' files in '{folder}'.", nameof(folder));
        return new PackageSource(packageName, version, [new BundleSource("code", assets)]);
    }

    /// <summary>Supplementary metadata files ("*.dll" in <paramref name="folder"/>) in one bundle.</summary>
    public static PackageSource FromMetadataFolder(string packageName, string version, string folder, ContentConventions? conventions = null)
    {
        var c = conventions ?? ContentConventions.Default;
        var assets = Files(folder, "*" + c.CodeSuffix)
            .Select(f => new AssetSource(c.MetadataAddress(Path.GetFileName(f)), AssetKind.Metadata, [], File.ReadAllBytes(f)))
            .ToList();
        if (assets.Count == 0) throw new ArgumentException($"No '*{c.CodeSuffix}' files in '{folder}'.", nameof(folder));
        return new PackageSource(packageName, version, [new BundleSource("metadata", assets)]);
    }

    /// <summary>Resources: one bundle per top-level subfolder and one for the loose files at the top, so a change
    /// re-ships only the bundles it touches. Addresses are "Resources/" + the path inside <paramref name="folder"/>;
    /// each asset is tagged with its bundle's folder name.</summary>
    public static PackageSource FromResourceFolder(string packageName, string version, string folder, ContentConventions? conventions = null)
    {
        var c = conventions ?? ContentConventions.Default;
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Resource folder '{folder}' does not exist.");
        var bundles = new List<BundleSource>();
        var loose = Files(folder, "*").ToList();
        if (loose.Count > 0) bundles.Add(new BundleSource("(top)", loose.Select(f => Resource(c, folder, f, "")).ToList()));
        foreach (string sub in Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal))
        {
            string tag = Path.GetFileName(sub);
            var files = Directory.GetFiles(sub, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList();
            if (files.Count > 0) bundles.Add(new BundleSource(tag, files.Select(f => Resource(c, folder, f, tag)).ToList()));
        }
        if (bundles.Count == 0) throw new ArgumentException($"Resource folder '{folder}' is empty.", nameof(folder));
        return new PackageSource(packageName, version, bundles);
    }

    private static AssetSource Resource(ContentConventions c, string root, string file, string tag)
    {
        string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
        return new AssetSource(c.ResourceAddressFolder + "/" + relative, AssetKind.Text, tag.Length == 0 ? [] : [tag], File.ReadAllBytes(file));
    }

    private static IEnumerable<string> Files(string folder, string pattern)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Content folder '{folder}' does not exist.");
        return Directory.GetFiles(folder, pattern, SearchOption.TopDirectoryOnly).OrderBy(f => f, StringComparer.Ordinal);
    }
}
