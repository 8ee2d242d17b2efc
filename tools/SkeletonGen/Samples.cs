/*
 * Builds the hero and the monster, writes the files of each into one folder, created when missing,
 * and returns the bare file names for the caller to print.
 */
namespace SkeletonGen;

/// <summary>Writes every sample character: "name.json", "name.atlas.json" and "name.png".</summary>
public static class Samples
{
    public static IReadOnlyList<string> Write(string folder)
    {
        var written = new List<string>();
        foreach (var (skeleton, atlas) in new[] { Characters.Hero(), Characters.Monster() })
        {
            Directory.CreateDirectory(folder);
            // The skeleton's name is the base name of its three files.
            atlas.Write(folder, skeleton.Name, 256);
            File.WriteAllText(Path.Combine(folder, skeleton.Name + ".json"), skeleton.ToJson());
            written.AddRange([skeleton.Name + ".json", skeleton.Name + ".atlas.json", skeleton.Name + ".png"]);
        }
        return written;
    }
}
