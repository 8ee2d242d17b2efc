namespace Skeletal;

/// <summary>A textured triangle mesh. Unweighted vertices sit in the slot's bone space; weighted ones are a weighted
/// sum of positions in several bones' spaces.</summary>
public sealed class MeshAttachment : Attachment
{
    public MeshAttachment(string name, AtlasRegion region, float[] regionUvs, int[] triangles, float[]? vertices, BoneWeight[][]? weights)
        : base(name, region)
    {
        if ((vertices is null) == (weights is null)) throw new ArgumentException("A mesh has either plain vertices or weighted ones.", nameof(vertices));
        RegionUvs = regionUvs;
        Triangles = triangles;
        Vertices = vertices;
        Weights = weights;
        VertexCount = regionUvs.Length / 2;
        DeformLength = weights is null ? vertices!.Length : 2 * weights.Sum(w => w.Length);
        Uvs = new float[regionUvs.Length];
        UpdateUvs();
    }

    public int VertexCount { get; }
    /// <summary>Texture coordinates within the region, 0 to 1, v running down.</summary>
    public float[] RegionUvs { get; }
    /// <summary>Texture coordinates on the atlas page.</summary>
    public float[] Uvs { get; }
    public int[] Triangles { get; }
    /// <summary>x, y pairs in the slot's bone space, or null when weighted.</summary>
    public float[]? Vertices { get; }
    /// <summary>Per vertex, the bones that move it, or null when unweighted.</summary>
    public BoneWeight[][]? Weights { get; }
    public bool IsWeighted => Weights is not null;
    /// <summary>How many floats a deform key holds: two per vertex when unweighted, two per bone weight when weighted.</summary>
    public int DeformLength { get; }

    private void UpdateUvs()
    {
        var g = Region;
        float du = g.U1 - g.U0, dv = g.V1 - g.V0;
        for (int i = 0; i < RegionUvs.Length; i += 2)
        {
            Uvs[i] = g.U0 + RegionUvs[i] * du;
            Uvs[i + 1] = g.V0 + RegionUvs[i + 1] * dv;
        }
    }
}
