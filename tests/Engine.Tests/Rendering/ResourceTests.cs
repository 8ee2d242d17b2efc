/*
 * Feeds textures and meshes raw data and checks both what they store and what they refuse. Texture
 * tests load byte arrays and read single texels back, which pins the row order and the byte count
 * per format. Mesh tests set vertices and indices and look at counts, sub-mesh ranges and
 * readability. Refused calls are mostly followed by a read showing that the earlier state
 * survived.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Data textures from raw bytes, mesh index formats, sub-meshes and the readable flag.</summary>
[Collection("Engine")]
public sealed class ResourceTests
{
    [Theory]
    [InlineData(TextureFormat.RGBAFloat)]
    [InlineData(TextureFormat.RGBAHalf)]
    public void Data_textures_load_raw_bytes_row_zero_at_the_bottom_and_read_texel_by_texel(TextureFormat format)
    {
        using var w = new WorldFixture();
        // A mip chain is asked for here, yet the texture must report none, and point filtering,
        // for both of these float formats.
        var t = new Texture2D(3, 2, format, mipChain: true, linear: false, name: "data");
        var values = new float[3 * 2 * 4];
        // Runs from -3 to 8.5 in steps of a half, which a 16-bit float holds exactly, so both
        // formats can be compared without a tolerance.
        for (int k = 0; k < values.Length; k++) values[k] = k * 0.5f - 3f;
        byte[] raw = format == TextureFormat.RGBAFloat
            ? MemoryMarshal.AsBytes(values.AsSpan()).ToArray()
            : MemoryMarshal.AsBytes(values.Select(v => (Half)v).ToArray().AsSpan()).ToArray();

        t.LoadRawTextureData(raw);
        t.Apply(false);

        Assert.Equal(TextureFilterMode.Point, t.FilterMode);
        Assert.False(t.MipChain);
        // Texel (x, y) is element y * width + x: row 0 is the first row of the bytes, at the bottom.
        Assert.Equal(new Color(-3f, -2.5f, -2f, -1.5f), t.ReadTexel(0, 0));
        // Texel (1, 1) is element 1 * 3 + 1 = 4, so its red is value 16: 16 * 0.5 - 3 = 5.
        Assert.Equal(new Color(5f, 5.5f, 6f, 6.5f), t.ReadTexel(1, 1));
        Assert.Equal(new Color(7f, 7.5f, 8f, 8.5f), t.ReadTexel(2, 1));
        Assert.Equal(raw, t.RawData.ToArray());
    }

    [Fact]
    public void Raw_data_of_the_wrong_length_is_refused_and_the_texels_stay()
    {
        using var w = new WorldFixture();
        var t = new Texture2D(2, 2, TextureFormat.RGBAFloat, name: "data");
        // Four texels of four 4-byte floats make 64 bytes. The first four bytes are the red of
        // texel (0, 0), lowest byte first.
        var good = new byte[64];
        good[0] = 0; good[1] = 0; good[2] = 0x80; good[3] = 0x3F; // 1.0f
        t.LoadRawTextureData(good);

        // One byte short is enough to be refused, and the red loaded before must still read 1.
        var e = Assert.Throws<ArgumentException>(() => t.LoadRawTextureData(new byte[63]));
        Assert.Contains("'data' (2x2 RGBAFloat) takes 64 bytes", e.Message);
        Assert.Equal(1f, t.ReadTexel(0, 0).R);
        // Writing a byte colour is refused on the float texture, while the RGBA32 one below takes
        // raw bytes and gives them back as a byte colour.
        Assert.Throws<InvalidOperationException>(() => t.SetPixel(0, 0, Color32.White));

        var rgba = new Texture2D(1, 1, TextureFormat.RGBA32);
        rgba.LoadRawTextureData([10, 20, 30, 40]);
        Assert.Equal(new Color32(10, 20, 30, 40), rgba.GetPixel(0, 0));
    }

    [Fact]
    public void Sixteen_bit_meshes_refuse_more_than_65535_vertices_and_32_bit_ones_take_them()
    {
        using var w = new WorldFixture();
        var mesh = new Mesh("big");
        // One more than the 65535 vertices a 16-bit mesh accepts.
        var many = new Vector3[65536];
        var e = Assert.Throws<ArgumentException>(() => mesh.SetVertices(many));
        Assert.Contains("16-bit", e.Message);
        Assert.Equal(0, mesh.VertexCount);
        mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(many);
        Assert.Equal(65536, mesh.VertexCount);
        // Going back to 16 bits is refused while the mesh holds more vertices than that format
        // takes.
        Assert.Throws<ArgumentException>(() => mesh.IndexFormat = IndexFormat.UInt16);
    }

    [Fact]
    public void Sub_meshes_follow_each_other_in_the_index_list_with_their_topology()
    {
        using var w = new WorldFixture();
        var mesh = WorldFixture.Quad();
        // The sub-mesh count is not raised first: setting indices for slots 1 and 2 grows it to 3.
        // Each range starts where the one before ends, so the starts are 0, 6 and 6 + 6 = 12.
        mesh.SetIndices([0, 1, 1, 2, 2, 3], MeshTopology.Lines, 1);
        mesh.SetIndices([0, 2], MeshTopology.Points, 2);

        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(new SubMeshDescriptor(0, 6, MeshTopology.Triangles), mesh.GetSubMesh(0));
        Assert.Equal(new SubMeshDescriptor(6, 6, MeshTopology.Lines), mesh.GetSubMesh(1));
        Assert.Equal(new SubMeshDescriptor(12, 2, MeshTopology.Points), mesh.GetSubMesh(2));
        // Three indices cannot form whole line pairs, and index 9 is past the quad's four
        // vertices. Both calls must fail and leave sub-mesh 1 with its line topology.
        Assert.Throws<ArgumentException>(() => mesh.SetIndices([0, 1, 2], MeshTopology.Lines, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetIndices([0, 9], MeshTopology.Lines, 1));
        Assert.Equal(MeshTopology.Lines, mesh.GetTopology(1));
    }

    [Fact]
    public void A_mesh_uploaded_as_no_longer_readable_refuses_reads_with_its_name()
    {
        using var w = new WorldFixture();
        var mesh = WorldFixture.Quad("hud quad");
        // Reads and writes through the public accessors are closed at once, but the raw vertices
        // stay until ReleaseCpuCopy is called, which empties them.
        mesh.UploadMeshData(markNoLongerReadable: true);
        Assert.False(mesh.IsReadable);
        var e = Assert.Throws<InvalidOperationException>(() => mesh.Vertices);
        Assert.Contains("'hud quad' is not readable", e.Message);
        Assert.Throws<InvalidOperationException>(() => mesh.SetVertices([Vector3.Zero]));
        // The GPU's copy is made from the data kept until the upload.
        Assert.Equal(4, mesh.RawVertices.Count);
        mesh.ReleaseCpuCopy();
        Assert.Empty(mesh.RawVertices);
    }
}
