using System.Globalization;
using System.Text;

namespace ArtGen;

/// <summary>Writes every sprite as "&lt;name&gt;.png" with its "&lt;name&gt;.sprite.json" beside it, and a README listing them.</summary>
public static class Generator
{
    /// <summary>The files of every sprite and the README, by file name; the same bytes on every run.</summary>
    public static IReadOnlyDictionary<string, byte[]> Files()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var readme = new StringBuilder();
        readme.Append("# Interface sprites\n\n");
        readme.Append("Made by `tools/ArtGen` (`dotnet run --project tools/ArtGen -- src/App/Resources/sprites/ui`); do not edit by hand.\n");
        readme.Append("Load one with `Resources.Load<Sprite>(\"sprites/ui/<name>\")`, or in a template `\"_sprite\": { \"asset\": \"sprites/ui/<name>\" }`.\n");
        readme.Append("Sliced sprites are drawn with `\"_type\": \"Sliced\"`; the colours are baked in, so images draw them with a white tint.\n");
        readme.Append("A `*_pressed` twin goes to a `PressedSprite` beside the button.\n\n");
        readme.Append("| sprite | pixels | border (l, b, r, t) | pixels per unit | use |\n");
        readme.Append("|---|---|---|---|---|\n");
        foreach (var art in Sprites.All)
        {
            var canvas = new Canvas(art.Width, art.Height);
            art.Draw(canvas);
            files[art.Name + ".png"] = Png.Encode(art.Width, art.Height, canvas.ToRgba8());
            var settings = new StringBuilder("{");
            if (art.Border is { } b) settings.Append(CultureInfo.InvariantCulture, $" \"border\": [{b[0]}, {b[1]}, {b[2]}, {b[3]}],");
            settings.Append(CultureInfo.InvariantCulture, $" \"pixelsPerUnit\": {art.PixelsPerUnit} }}\n");
            files[art.Name + ".sprite.json"] = Encoding.UTF8.GetBytes(settings.ToString());
            string border = art.Border is { } bb ? string.Join(", ", bb) : "none";
            readme.Append(CultureInfo.InvariantCulture, $"| {art.Name} | {art.Width}x{art.Height} | {border} | {art.PixelsPerUnit} | {art.Use} |\n");
        }
        files["README.md"] = Encoding.UTF8.GetBytes(readme.ToString());
        return files;
    }

    /// <summary>Writes <see cref="Files"/> into <paramref name="folder"/>, making it when needed.</summary>
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in Files()) File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }
}
