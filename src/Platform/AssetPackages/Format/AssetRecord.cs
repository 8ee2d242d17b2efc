namespace Platform.AssetPackages;

/// <summary>One asset as a manifest lists it: its address, the bundle holding it, its tags and kind.</summary>
public sealed record AssetRecord(string Address, string BundleName, IReadOnlyList<string> Tags, AssetKind Kind)
{
    /// <summary>Whether the asset carries <paramref name="tag"/> (exact text).</summary>
    public bool HasTag(string tag) => Tags.Contains(tag, StringComparer.Ordinal);
}
