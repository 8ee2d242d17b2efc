namespace Platform.AssetPackages.Building;

/// <summary>The assets that go into one bundle; <paramref name="Label"/> only names it in messages.</summary>
public sealed record BundleSource(string Label, IReadOnlyList<AssetSource> Assets);
