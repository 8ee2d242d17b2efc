using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;

namespace Engine.Tests;

[Collection("Engine")]
public sealed class ImagePrefetchTests
{
    public enum Change { None, ReplacedAfterPrefetch, NoImage }

    // Each row: what happens to "pic.png" after it was decoded ahead, and what its load must then give.
    [Theory]
    [InlineData(Change.None, 3, 2)]                   // the pixels decoded ahead, as a load of its own would give them
    [InlineData(Change.ReplacedAfterPrefetch, 5, 4)]  // the file changed since: decoded again, never the stale pixels
    [InlineData(Change.NoImage, 0, 0)]                // no image: left to the load, which names the file
    public void A_picture_decoded_ahead_loads_as_the_file_is_now(Change change, int width, int height)
    {
        using var e = new TestEngine();
        string path = Path.Combine(e.ResourcesFolder, "ui", "pic.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, change == Change.NoImage ? "not a picture"u8.ToArray() : Png(3, 2, 10));
        Resources.PrefetchImages(e.ResourcesFolder, ["ui/pic", "ui/pic", "ui/none", "../outside", ""]);
        if (change == Change.ReplacedAfterPrefetch) File.WriteAllBytes(path, Png(5, 4, 200));

        if (change == Change.NoImage)
        {
            var error = Assert.Throws<FormatException>(() => Resources.Load<Texture2D>("ui/pic"));
            Assert.Contains(path, error.Message);
            return;
        }
        var texture = Resources.Load<Texture2D>("ui/pic")!;
        Assert.Equal((width, height), (texture.Width, texture.Height));
        var fresh = Texture2D.FromFile(path);
        Assert.Equal(fresh.GetPixels32(), texture.GetPixels32());
        Assert.Equal("ui/pic", texture.Name);
    }

    [Fact]
    public void Pixels_decoded_ahead_are_taken_once()
    {
        using var e = new TestEngine();
        string path = Path.Combine(e.ResourcesFolder, "a.png");
        File.WriteAllBytes(path, Png(2, 2, 50));
        Resources.PrefetchImages(e.ResourcesFolder, ["a"]);
        var first = Resources.Load<Texture2D>("a")!;
        EngineObject.DestroyImmediate(first);
        // A second load after the first was destroyed decodes the file itself and gets its own pixel array.
        var second = Resources.Load<Texture2D>("a")!;
        Assert.NotSame(first, second);
        Assert.Equal(Texture2D.FromFile(path).GetPixels32(), second.GetPixels32());
    }


    /// <summary>An RGBA PNG of one grey level with a gradient in red, so that rows and columns differ.</summary>
    private static byte[] Png(int width, int height, byte grey)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) raw.Write([(byte)(x * 40 + y), grey, (byte)(y * 50), 255]);
        }
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        byte[] header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        byte[] length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typed);
        byte[] crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(typed));
        png.Write(crc);
    }

    private static uint Crc(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
