using System.Numerics;

namespace Skeletal;

/// <summary>The CPU side of a skeleton's render mesh, reused from build to build: positions in skeleton space,
/// texture coordinates on the atlas pages, vertex colours, one triangle list and the sub-meshes that split it by
/// material in draw order.</summary>
public sealed class SkeletonMesh<TMaterial> where TMaterial : class
{
    private Vector2[] _positions = new Vector2[64];
    private Vector2[] _uvs = new Vector2[64];
    private Rgba32[] _colors = new Rgba32[64];
    private int[] _indices = new int[96];
    private readonly List<SubMesh<TMaterial>> _subMeshes = new();

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<Vector2> Positions => _positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);
    public ReadOnlySpan<Rgba32> Colors => _colors.AsSpan(0, VertexCount);
    /// <summary>Triangles as vertex indices, sub-mesh after sub-mesh.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public IReadOnlyList<SubMesh<TMaterial>> SubMeshes => _subMeshes;
    /// <summary>The smallest box around the vertices (all zero for an empty mesh).</summary>
    public Vector2 Min { get; private set; }
    public Vector2 Max { get; private set; }

    internal void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        _subMeshes.Clear();
    }

    /// <summary>Room for <paramref name="vertices"/> more vertices; returns the index of the first.</summary>
    internal int AddVertices(int vertices, out Span<Vector2> positions, out Span<Vector2> uvs, out Span<Rgba32> colors)
    {
        int start = VertexCount, end = start + vertices;
        if (end > _positions.Length)
        {
            int size = Math.Max(end, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colors, size);
        }
        VertexCount = end;
        positions = _positions.AsSpan(start, vertices);
        uvs = _uvs.AsSpan(start, vertices);
        colors = _colors.AsSpan(start, vertices);
        return start;
    }

    internal Span<int> AddIndices(int count)
    {
        int start = IndexCount, end = start + count;
        if (end > _indices.Length) Array.Resize(ref _indices, Math.Max(end, _indices.Length * 2));
        IndexCount = end;
        return _indices.AsSpan(start, count);
    }

    internal void AddSubMesh(SubMesh<TMaterial> subMesh) => _subMeshes.Add(subMesh);

    internal void ComputeBounds()
    {
        if (VertexCount == 0) { Min = Max = Vector2.Zero; return; }
        var p = Positions;
        Vector2 min = p[0], max = p[0];
        for (int i = 1; i < p.Length; i++) { min = Vector2.Min(min, p[i]); max = Vector2.Max(max, p[i]); }
        Min = min;
        Max = max;
    }
}
