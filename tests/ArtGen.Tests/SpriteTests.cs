/*
 * Compares the generator's output with the sprites in the source tree, then loads pictures through
 * a headless engine to check pixels, slicing and errors. Each engine test starts its own host with
 * Engine, pointed either at the shipped Resources folder or at a folder written for the test, and
 * disposes it at the end. Host data and test files live under one temporary folder that Dispose
 * removes. The class is in the "Engine" collection because hosts share process-wide state.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ArtGen.Tests;

/// <summary>The generator's pictures, the PNG files it writes and how the engine loads them as sliced sprites.</summary>
[Collection("Engine")]
public sealed class SpriteTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "artgen-tests-" + Guid.NewGuid().ToString("N"));

    public SpriteTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Built from the path the compiler records for this file, two folders above its own, so the
    /// tests read the source tree and not the build output.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    private static string ShippedFolder => Path.Combine(RepoRoot(), "src", "App", "Resources", "sprites", "ui");

    /// <summary>
    /// The caller disposes the host. Inside this class the method's name hides the Engine
    /// namespace, which is why some types below are written with global::Engine.
    /// </summary>
    private HeadlessHost Engine(string resources) => new(new EngineOptions
    {
        ResourcesFolder = resources,
        DataPath = _folder,
        PersistentDataPath = Path.Combine(_folder, "user"),
    });

    [Fact]
    public void The_shipped_sprites_are_what_the_generator_makes()
    {
        var made = Generator.Files();
        var shipped = Directory.GetFiles(ShippedFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();
        // List equality also compares order, so the generator must give its file names in ordinal
        // order, and a missing or surplus shipped file fails here.
        Assert.Equal(made.Keys.ToList(), shipped);
        foreach (var (name, bytes) in made)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(ShippedFolder, name))),
                $"{name} differs from the generator's output: run `dotnet run --project tools/ArtGen -- src/App/Resources/sprites/ui`");
    }

    [Fact]
    public void A_written_png_decodes_to_the_same_pixels()
    {
        // 3x2, rows top-down: every channel and alpha differ, so a swapped channel or a flipped row shows.
        byte[] rgba =
        [
            255, 0, 0, 255,   0, 255, 0, 128,   0, 0, 255, 0,
            10, 20, 30, 40,   200, 150, 100, 50,  1, 2, 3, 4,
        ];
        using var host = Engine(_folder);
        var texture = global::Engine.Rendering.Texture2D.FromImage(Png.Encode(3, 2, rgba), "pattern.png");
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 3; x++)
            {
                // Four bytes a pixel, three pixels a row: x = 1, y = 1 starts at (3 + 1) * 4 = 16,
                // the pixel 200, 150, 100, 50, which the texture holds at (1, 0).
                int i = (y * 3 + x) * 4;
                // The engine keeps row 0 at the bottom.
                Assert.Equal(new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]), texture.GetPixel(x, 1 - y));
            }
        // A 3x2 picture needs 3 * 2 * 4 = 24 bytes, so five are refused.
        Assert.Throws<ArgumentException>(() => Png.Encode(3, 2, new byte[5]));
    }

    [Fact]
    public void Every_shipped_sprite_loads_with_its_size_and_slicing_and_shares_its_texture()
    {
        // Two folders above sprites/ui is the Resources root, which the "sprites/ui/" names below
        // are relative to.
        using var host = Engine(Path.GetFullPath(Path.Combine(ShippedFolder, "..", "..")));
        foreach (var art in Sprites.All)
        {
            var sprite = Resources.Load<Sprite>("sprites/ui/" + art.Name);
            Assert.NotNull(sprite);
            Assert.Equal(new Rect(0, 0, art.Width, art.Height), sprite.Rect);
            // Art without a border must load with a zero one; otherwise the four numbers map to X,
            // Y, Z and W in that order.
            var border = art.Border is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
            Assert.Equal(border, sprite.Border);
            Assert.Equal(art.PixelsPerUnit, sprite.PixelsPerUnit);
            // A second load has to return the very same object, and the sprite must use the
            // texture that loading by the same name gives.
            Assert.Same(sprite, Resources.Load<Sprite>("sprites/ui/" + art.Name));
            Assert.Same(Resources.Load<Texture2D>("sprites/ui/" + art.Name), sprite.Texture);
        }
        // Rounded corners: the panel's corner pixel is clear, its middle opaque.
        var panel = Resources.Load<Sprite>("sprites/ui/panel")!;
        Assert.Equal(0, panel.Texture.GetPixel(0, 0).A);
        Assert.Equal(255, panel.Texture.GetPixel(80, 80).A);
    }

    [Fact]
    public void A_sliced_sprite_from_the_resources_keeps_its_corners_when_the_image_grows()
    {
        using var host = Engine(Path.GetFullPath(Path.Combine(ShippedFolder, "..", "..")));
        var root = new SceneObject("Canvas", typeof(RectTransform));
        root.AddComponent<global::Engine.UI.Canvas>();
        var obj = new SceneObject("panel", typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(root.Transform, false);
        // With anchors and pivot at zero the rectangle starts at the origin, so vertex positions
        // read directly as distances from its lower left corner.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(880, 600);
        var image = obj.AddComponent<Image>();
        image.Sprite = Resources.Load<Sprite>("sprites/ui/panel");
        image.Type = ImageType.Sliced;
        // The vertices are read only after a frame has been stepped.
        host.Step();
        var xs = image.CanvasRenderer.Vertices.Select(v => v.Position.X).Distinct().Order().ToList();
        var ys = image.CanvasRenderer.Vertices.Select(v => v.Position.Y).Distinct().Order().ToList();
        // The borders stay 48 wide while the middle stretches: 880 - 48 = 832 across and 600 - 48
        // = 552 up. A plain stretched image would show only the two outer values.
        Assert.Equal([0f, 48f, 832f, 880f], xs);
        Assert.Equal([0f, 48f, 552f, 600f], ys);
    }

    /// <summary>
    /// Each text breaks one rule. In the fourth, the borders 6 + 6 = 12 are wider than the 8 pixels
    /// of the picture, though each alone would fit.
    /// </summary>
    [Theory]
    // settings file, what the error must name
    [InlineData("{ \"boarder\": [1, 1, 1, 1] }", "no member 'boarder'")]
    [InlineData("{ \"border\": [1, 1, 1] }", "field 'border' expects an array of 4 numbers")]
    [InlineData("{ \"border\": [1, -1, 1, 1] }", "field 'border' must not be negative")]
    [InlineData("{ \"border\": [6, 0, 6, 0] }", "do not fit the 8x8 picture")]
    [InlineData("{ \"pixelsPerUnit\": 0 }", "field 'pixelsPerUnit' must be positive")]
    [InlineData("{ \"filter\": \"Blurry\" }", "field 'filter' expects one of Point, Bilinear")]
    [InlineData("[1, 2]", "expects a JSON object")]
    [InlineData("{ \"border\": ", "not readable JSON")]
    public void Bad_sprite_settings_fail_naming_the_file_and_the_field_and_leave_the_files(string settings, string expected)
    {
        string resources = Path.Combine(_folder, "res");
        Directory.CreateDirectory(Path.Combine(resources, "ui"));
        string png = Path.Combine(resources, "ui", "frame.png"), json = Path.Combine(resources, "ui", "frame.sprite.json");
        // The picture itself is valid, 8 * 8 pixels of four bytes, so the failure can come only
        // from the settings beside it.
        File.WriteAllBytes(png, Png.Encode(8, 8, new byte[8 * 8 * 4]));
        File.WriteAllText(json, settings);
        using var host = Engine(resources);
        var error = Assert.Throws<FormatException>(() => Resources.Load<Sprite>("ui/frame"));
        Assert.Contains(expected, error.Message);
        Assert.Contains("frame", error.Message);
        // A failed load must neither rewrite the settings nor remove the picture.
        Assert.Equal(settings, File.ReadAllText(json));
        Assert.True(File.Exists(png));
    }

    [Fact]
    public void A_missing_picture_is_no_sprite_and_a_broken_one_names_its_file()
    {
        string resources = Path.Combine(_folder, "res");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "broken.png"), "not a picture");
        using var host = Engine(resources);
        // Absence is an ordinary answer, null, while a file that exists but cannot be decoded
        // throws.
        Assert.Null(Resources.Load<Sprite>("missing"));
        var error = Assert.Throws<FormatException>(() => Resources.Load<Sprite>("broken"));
        Assert.Contains("broken.png", error.Message);
    }
}
