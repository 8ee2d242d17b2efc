namespace Skeletal;

/// <summary>The pages of an atlas file and their regions by name. Read with <see cref="AtlasJson"/>.</summary>
public sealed class TextureAtlas
{
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);

    public TextureAtlas(string name, IReadOnlyList<AtlasPage> pages)
    {
        Name = name;
        Pages = pages;
        foreach (var page in pages)
            foreach (var region in page.Regions)
                if (!_regions.TryAdd(region.Name, region))
                    throw new ArgumentException($"Atlas \"{name}\" has two regions named \"{region.Name}\".", nameof(pages));
    }

    /// <summary>The file the atlas came from (for messages).</summary>
    public string Name { get; }
    public IReadOnlyList<AtlasPage> Pages { get; }

    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);
}
