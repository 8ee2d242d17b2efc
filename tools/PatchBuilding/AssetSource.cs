namespace Platform.AssetPackages.Building;

/// <summary>One asset to put into a bundle.</summary>
public sealed record AssetSource(string Address, AssetKind Kind, IReadOnlyList<string> Tags, byte[] Bytes);
