/*
 * Checks the numeric conventions of the camera, textures and sprites: screen origin at the bottom
 * left, depth as distance from the camera, pixel row zero at the bottom, and UVs as fractions of
 * the texture. The tests build their objects inside a UIFixture and compare results with values
 * worked out by hand. The image test gets its input from the nested Png writer, which frames rows,
 * compresses them and wraps the result in checksummed chunks.
 */
using System.IO.Compression;
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class CameraAndTextureTests
{
    /// <summary>
    /// In the orthographic cases size 3 makes the view 6 units high, so 600 pixels give 100 per
    /// unit and x = 4 lands at 400 + 4 * 100 = 800. In the last perspective case the distance is
    /// 20, so the half height is 20 units, a unit is 15 pixels, and y = -10 lands at 300 - 150 =
    /// 150.
    /// </summary>
    [Theory]
    // orthographic, size or field of view, world point, expected screen point (800x600 screen, camera at z -10 looking +z)
    [InlineData(true, 3f, 0f, 0f, 0f, 400f, 300f, 10f)]
    [InlineData(true, 3f, 4f, 3f, 5f, 800f, 600f, 15f)]      // top-right corner: 4 units = half the width at aspect 4:3
    [InlineData(false, 90f, 10f, 0f, 0f, 700f, 300f, 10f)]   // 90 degrees: at distance 10 the half height is 10 units
    [InlineData(false, 90f, 0f, -10f, 10f, 400f, 150f, 20f)]
    public void World_to_screen_and_back(bool ortho, float sizeOrFov, float x, float y, float z, float sx, float sy, float sz)
    {
        using var ui = new UIFixture(800, 600);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = ortho;
        if (ortho) camera.OrthographicSize = sizeOrFov; else camera.FieldOfView = sizeOrFov;
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        Assert.Equal(sz, screen.Z, 3);
        // The inverse needs screen.Z as well, because in perspective one pixel covers a different
        // world point at each depth.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void Png_is_decoded_with_row_zero_at_the_bottom()
    {
        using var ui = new UIFixture();
        // 2x2: top row red, green; bottom row blue, white (PNG rows run top-down).
        var png = Png.Encode(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128]);
        var texture = Texture2D.FromImage(png, "test.png");
        Assert.Equal(2, texture.Width);
        // Pixel (0, 0) is the third one encoded, since the last PNG row becomes row 0.
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 128), texture.GetPixel(1, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, 1));
        Assert.True(texture.Version > 0);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Bytes_that_are_no_image_give_a_clear_error_and_keep_the_texture(byte[] bytes)
    {
        using var ui = new UIFixture();
        var texture = new Texture2D(3, 3);
        Assert.False(texture.TryLoadImage(bytes, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // The width still being 3 shows that a failed load leaves the existing texture as it was.
        Assert.Equal(3, texture.Width);
        var e = Assert.Throws<FormatException>(() => Texture2D.FromImage(bytes, "broken.png"));
        Assert.StartsWith("broken.png:", e.Message);
    }

    [Fact]
    public void Bilinear_reads_blend_and_unreadable_textures_refuse()
    {
        using var ui = new UIFixture();
        var t = new Texture2D(2, 1);
        t.SetPixel(0, 0, new Color32(0, 0, 0, 0));
        t.SetPixel(1, 0, new Color32(255, 255, 255, 255));
        // The texel centres lie at u = 0.25 and 0.75, so u = 0.5 is midway and alpha blends 0 and
        // 1 to 0.5.
        Assert.Equal(0.5f, t.GetPixelBilinear(0.5f, 0.5f).A, 3);
        // This has to come after the bilinear read, because pixel reads throw from here on.
        t.Apply(makeNoLongerReadable: true);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
    }

    [Fact]
    public void Sprite_values_are_checked_and_uvs_follow_the_rectangle()
    {
        using var ui = new UIFixture();
        var t = new Texture2D(200, 100);
        var s = Sprite.Create(t, new Rect(50, 0, 100, 50), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 5, 10, 5), Vector4.Zero, false);
        // 50/200 = 0.25 and 150/200 = 0.75 across, 0 and 50/100 = 0.5 up. The inner UVs move in by
        // the border: (50 + 10)/200 = 0.3 on the left, 5/100 = 0.05 at the bottom.
        Assert.Equal(new Vector4(0.25f, 0f, 0.75f, 0.5f), s.OuterUV);
        Assert.Equal(new Vector4(0.3f, 0.05f, 0.7f, 0.45f), s.InnerUV);
        // The rectangle would end at 150 + 100 = 250, past the texture width of 200.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(150, 0, 100, 50)));
        // Left and right borders of 6 add up to 12, more than the 10 pixels of the rectangle.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 100f,
            new Vector4(6, 0, 6, 0), Vector4.Zero, false));
    }

    /// <summary>A minimal PNG writer (8-bit RGBA, stored deflate) so tests carry no image files.</summary>
    private static class Png
    {
        /// <summary>
        /// Expects w * h * 4 bytes in RGBA order, top row first.
        /// </summary>
        public static byte[] Encode(int w, int h, byte[] rgba)
        {
            var raw = new MemoryStream();
            for (int y = 0; y < h; y++)
            {
                // Each PNG row starts with a filter byte; 0 means the pixel bytes follow
                // unfiltered.
                raw.WriteByte(0);
                raw.Write(rgba, y * w * 4, w * 4);
            }
            var z = new MemoryStream();
            // The zlib stream must be disposed before z is read, since disposing writes its final
            // block and checksum.
            using (var zs = new ZLibStream(z, CompressionLevel.NoCompression, true)) raw.WriteTo(zs);
            var png = new MemoryStream();
            png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            var ihdr = new byte[13];
            WriteBE(ihdr, 0, w); WriteBE(ihdr, 4, h);
            // Bit depth 8 and colour type 6 (RGBA); the remaining three header bytes stay 0, which
            // includes no interlacing.
            ihdr[8] = 8; ihdr[9] = 6;
            Chunk(png, "IHDR", ihdr);
            Chunk(png, "IDAT", z.ToArray());
            Chunk(png, "IEND", []);
            return png.ToArray();
        }

        /// <summary>
        /// The length counts the data alone, while the checksum covers type and data. IEND
        /// therefore has length 0 but still a checksum over its four type bytes.
        /// </summary>
        private static void Chunk(Stream s, string type, byte[] data)
        {
            var len = new byte[4];
            WriteBE(len, 0, data.Length);
            s.Write(len);
            var body = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            s.Write(body);
            var crc = new byte[4];
            WriteBE(crc, 0, (int)Crc(body));
            s.Write(crc);
        }

        /// <summary>
        /// PNG integers are big-endian, so the highest byte goes first: 2 becomes 0, 0, 0, 2.
        /// </summary>
        private static void WriteBE(byte[] b, int at, int v)
        {
            b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
        }

        /// <summary>
        /// Bitwise CRC-32 as PNG requires: starts with all bits set, shifts right through the
        /// reflected polynomial, and inverts the result at the end.
        /// </summary>
        private static uint Crc(byte[] data)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in data)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            return ~c;
        }
    }
}
