namespace Platform.AssetPackages;

/// <summary>What an asset in a bundle holds; decides the object it loads as.</summary>
public enum AssetKind
{
    /// <summary>Text or raw bytes; loads as a <see cref="Engine.TextAsset"/>.</summary>
    Text,
    /// <summary>A code assembly stored as raw bytes; loads as a text asset.</summary>
    Code,
    /// <summary>Debug symbols of a code assembly; loads as a text asset.</summary>
    Symbols,
    /// <summary>Supplementary metadata of a built-in assembly; loads as a text asset.</summary>
    Metadata,
    /// <summary>Opaque data; loads as a <see cref="DataAsset"/>, not a text asset.</summary>
    Data,
}
