namespace Platform.AssetPackages.Building;

/// <summary>How content files are named and tagged inside packages; the loaders of the downloaded code must use the same values.</summary>
public sealed record ContentConventions
{
    /// <summary>The defaults: "HotUpdateDlls/Game.dll.bytes" tagged ".dll.bytes", "AOTMetaDlls/Engine.dll.bytes", "Resources/...".</summary>
    public static ContentConventions Default { get; } = new();

    /// <summary>Suffix of code assemblies.</summary>
    public string CodeSuffix { get; init; } = ".dll";

    /// <summary>Suffix of debug-symbol files.</summary>
    public string SymbolSuffix { get; init; } = ".pdb";

    /// <summary>Suffix added to files stored as raw bytes.</summary>
    public string RawBytesSuffix { get; init; } = ".bytes";

    /// <summary>Tag on every code asset: the code suffix followed by the raw-bytes suffix.</summary>
    public string CodeTag => CodeSuffix + RawBytesSuffix;

    /// <summary>Address folder of code assets and their symbols.</summary>
    public string CodeAddressFolder { get; init; } = "HotUpdateDlls";

    /// <summary>Address folder of supplementary metadata files.</summary>
    public string MetadataAddressFolder { get; init; } = "AOTMetaDlls";

    /// <summary>Address folder of resources.</summary>
    public string ResourceAddressFolder { get; init; } = "Resources";

    /// <summary>The address a supplementary metadata file gets, e.g. "AOTMetaDlls/Engine.dll.bytes".</summary>
    public string MetadataAddress(string fileName) => MetadataAddressFolder + "/" + fileName + RawBytesSuffix;

    /// <summary>The address a code or symbol file gets, e.g. "HotUpdateDlls/Game.dll.bytes".</summary>
    public string CodeAddress(string fileName) => CodeAddressFolder + "/" + fileName + RawBytesSuffix;
}
