namespace MiniGameArt;

/// <summary>Every file of the mini-game's art and sound, by file name; the same bytes on every run.</summary>
public static class Generator
{
    public static IReadOnlyDictionary<string, byte[]> Files()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var art in Pictures.All) files[art.Name + ".png"] = art.Encode();
        foreach (var (name, sound) in Sounds.All) files[name + ".wav"] = Wav.Encode(sound, Sounds.Rate);
        return files;
    }
}
