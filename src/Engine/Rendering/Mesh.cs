using System.Numerics;

namespace Engine.Rendering;

/// <summary>Vertex channels and triangle lists on the CPU; a renderer uploads it when <see cref="Version"/> moves.</summary>
public sealed class Mesh : EngineObject
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector4>[] _uvs = [new(), new(), new(), new()];
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _tangents = new();
    private readonly List<List<int>> _subMeshes = [new()];

    public Mesh(string? name = null) : base(name) { }

    /// <summary>Moves on every change.</summary>
    public int Version { get; private set; }

    /// <summary>Hint that the mesh changes often (kept for renderers).</summary>
    public bool IsDynamic { get; private set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => _positions.Count;

    public int SubMeshCount => _subMeshes.Count;

    public IReadOnlyList<Vector3> Vertices => _positions;
    public IReadOnlyList<Color32> Colors32 => _colors;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector4> Tangents => _tangents;

    /// <summary>Texture channel 0..3 (four floats per vertex; unused components are zero).</summary>
    public IReadOnlyList<Vector4> GetUVs(int channel) => _uvs[CheckChannel(channel)];

    /// <summary>Triangle indices of a sub-mesh.</summary>
    public IReadOnlyList<int> GetTriangles(int subMesh = 0) => _subMeshes[subMesh];

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Removes all vertices and triangles.</summary>
    public void Clear()
    {
        _positions.Clear();
        _colors.Clear();
        foreach (var uv in _uvs) uv.Clear();
        _normals.Clear();
        _tangents.Clear();
        _subMeshes.RemoveRange(1, _subMeshes.Count - 1);
        _subMeshes[0].Clear();
        Bounds = default;
        Version++;
    }

    public void SetVertices(IEnumerable<Vector3> positions) => Replace(_positions, positions);

    public void SetColors(IEnumerable<Color32> colors) => Replace(_colors, colors);

    /// <summary>Sets full-precision colours (stored as bytes).</summary>
    public void SetColors(IEnumerable<Color> colors) => Replace(_colors, colors.Select(c => (Color32)c));

    public void SetNormals(IEnumerable<Vector3> normals) => Replace(_normals, normals);

    public void SetTangents(IEnumerable<Vector4> tangents) => Replace(_tangents, tangents);

    public void SetUVs(int channel, IEnumerable<Vector4> uvs) => Replace(_uvs[CheckChannel(channel)], uvs);

    public void SetUVs(int channel, IEnumerable<Vector2> uvs) => Replace(_uvs[CheckChannel(channel)], uvs.Select(v => new Vector4(v, 0f, 0f)));

    /// <summary>Sets a sub-mesh's triangle indices; each must name an existing vertex.</summary>
    public void SetTriangles(IReadOnlyList<int> indices, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count % 3 != 0) throw new ArgumentException($"Triangle indices come in threes; got {indices.Count}.", nameof(indices));
        for (int i = 0; i < indices.Count; i++)
            if ((uint)indices[i] >= (uint)_positions.Count)
                throw new ArgumentOutOfRangeException(nameof(indices), indices[i], $"Index {i} names a vertex outside 0..{_positions.Count - 1}.");
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(new List<int>());
        _subMeshes[subMesh].Clear();
        _subMeshes[subMesh].AddRange(indices);
        Version++;
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the positions.</summary>
    public void RecalculateBounds()
    {
        if (_positions.Count == 0) { Bounds = default; return; }
        var b = new Bounds(_positions[0], Vector3.Zero);
        for (int i = 1; i < _positions.Count; i++) b.Encapsulate(_positions[i]);
        Bounds = b;
    }

    private void Replace<T>(List<T> into, IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        into.Clear();
        into.AddRange(items);
        Version++;
    }

    private static int CheckChannel(int channel)
        => (uint)channel < 4u ? channel : throw new ArgumentOutOfRangeException(nameof(channel), channel, "Texture channels are 0 to 3.");
}
