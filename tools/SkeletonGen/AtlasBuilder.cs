using ArtGen;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace SkeletonGen;

/// <summary>Packs painted parts into one atlas page (rows of parts, tallest first, 2 pixels apart) and writes the
/// page's PNG and the atlas file.</summary>
public sealed class AtlasBuilder
{
    private const int Padding = 2;
    private readonly List<(string Name, int Width, int Height, Action<Canvas, float, float> Paint)> _parts = new();

    /// <summary>A part of the given size; <paramref name="paint"/> draws it onto the page with its top left corner at
    /// the given offset.</summary>
    public AtlasBuilder Part(string name, int width, int height, Action<Canvas, float, float> paint)
    {
        if (_parts.Any(p => p.Name == name)) throw new ArgumentException($"A second part \"{name}\".", nameof(name));
        _parts.Add((name, width, height, paint));
        return this;
    }

    /// <summary>Writes "<paramref name="name"/>.png" and "<paramref name="name"/>.atlas.json" into the folder.</summary>
    public void Write(string folder, string name, int pageSize)
    {
        var placed = new List<(string Name, int X, int Y, int W, int H, Action<Canvas, float, float> Paint)>();
        int x = Padding, y = Padding, row = 0;
        foreach (var p in _parts.OrderByDescending(p => p.Height).ThenBy(p => p.Name, StringComparer.Ordinal))
        {
            if (x + p.Width + Padding > pageSize) { x = Padding; y += row + Padding; row = 0; }
            if (y + p.Height + Padding > pageSize || p.Width + 2 * Padding > pageSize)
                throw new InvalidOperationException($"The parts do not fit a {pageSize}x{pageSize} page (\"{p.Name}\" is left over).");
            placed.Add((p.Name, x, y, p.Width, p.Height, p.Paint));
            x += p.Width + Padding;
            row = Math.Max(row, p.Height);
        }
        var canvas = new Canvas(pageSize, pageSize);
        foreach (var p in placed)
        {
            // Each part paints only inside its own rectangle, so neighbours never bleed into each other.
            var part = new Canvas(p.W, p.H);
            p.Paint(part, 0f, 0f);
            var px = part.ToRgba8();
            canvas.Paint((cx, cy) =>
            {
                int ix = (int)cx - p.X, iy = (int)cy - p.Y;
                if (ix < 0 || iy < 0 || ix >= p.W || iy >= p.H) return (default, 0f);
                int i = (iy * p.W + ix) * 4;
                return (new Rgba(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f), 1f);
            });
        }
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png.Encode(pageSize, pageSize, canvas.ToRgba8()));
        var atlas = new JObject
        {
            ["format"] = "atlas/1",
            ["pages"] = new JArray(new JObject
            {
                ["image"] = name + ".png",
                ["width"] = pageSize,
                ["height"] = pageSize,
                ["regions"] = new JArray(placed.OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => new JObject
                {
                    ["name"] = p.Name, ["x"] = p.X, ["y"] = p.Y, ["width"] = p.W, ["height"] = p.H,
                })),
            }),
        };
        File.WriteAllText(Path.Combine(folder, name + ".atlas.json"), atlas.ToString(Formatting.Indented) + "\n");
    }
}
