namespace Platform.AssetPackages;

/// <summary>One asset inside a bundle: its address, kind and bytes.</summary>
public sealed record BundleEntry(string Address, AssetKind Kind, byte[] Bytes);
