using System.Globalization;
using System.Text;
using ArtGen;

// Paints the interface sprites and writes each as "<name>.png" with its "<name>.sprite.json" beside it
// (nine-slice border and pixels per unit), plus a README listing what each one is for.
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: ArtGen <output folder>   (the app's is src/App/Resources/sprites/ui)");
    return args.Length == 1 ? 0 : 2;
}
string folder = Path.GetFullPath(args[0]);
Directory.CreateDirectory(folder);
var readme = new StringBuilder();
readme.AppendLine("# Interface sprites");
readme.AppendLine();
readme.AppendLine("Made by `tools/ArtGen` (`dotnet run --project tools/ArtGen -- src/App/Resources/sprites/ui`); do not edit by hand.");
readme.AppendLine("Load one with `Resources.Load<Sprite>(\"sprites/ui/<name>\")`, or in a template `\"_sprite\": { \"asset\": \"sprites/ui/<name>\" }`.");
readme.AppendLine("Sliced sprites are drawn with `\"_type\": \"Sliced\"`; the colours are baked in, so images draw them with a white tint.");
readme.AppendLine("A `*_pressed` twin goes to a `PressedSprite` beside the button.");
readme.AppendLine();
readme.AppendLine("| sprite | pixels | border (l, b, r, t) | pixels per unit | use |");
readme.AppendLine("|---|---|---|---|---|");
foreach (var art in Sprites.All)
{
    var canvas = new Canvas(art.Width, art.Height);
    art.Draw(canvas);
    File.WriteAllBytes(Path.Combine(folder, art.Name + ".png"), Png.Encode(art.Width, art.Height, canvas.ToRgba8()));
    var settings = new StringBuilder("{");
    if (art.Border is { } b) settings.Append(CultureInfo.InvariantCulture, $" \"border\": [{b[0]}, {b[1]}, {b[2]}, {b[3]}],");
    settings.Append(CultureInfo.InvariantCulture, $" \"pixelsPerUnit\": {art.PixelsPerUnit} }}\n");
    File.WriteAllText(Path.Combine(folder, art.Name + ".sprite.json"), settings.ToString());
    string border = art.Border is { } bb ? string.Join(", ", bb) : "none";
    readme.AppendLine(CultureInfo.InvariantCulture, $"| {art.Name} | {art.Width}x{art.Height} | {border} | {art.PixelsPerUnit} | {art.Use} |");
    Console.WriteLine($"{art.Name}.png {art.Width}x{art.Height}");
}
File.WriteAllText(Path.Combine(folder, "README.md"), readme.ToString());
return 0;
