using System.Numerics;

namespace Engine.Rendering;

/// <summary>Vertex channels and index lists on the CPU; a renderer uploads it when <see cref="Version"/> moves.</summary>
/// <remarks>
/// Each sub-mesh is a range of one index list with its own topology (triangles by default) and is drawn with the
/// renderer's material of the same number. <see cref="UploadMeshData"/> with <c>markNoLongerReadable</c> keeps
/// the data only until the GPU copy is made: reading it afterwards is an error, and a host without a GPU keeps
/// it (never reads it). 16-bit indices hold at most 65,535 vertices.
/// </remarks>
public sealed class Mesh : EngineObject
{
    private const int MaxUInt16Vertices = 65535;
    private readonly List<MeshTopology> _topologies = [MeshTopology.Triangles];
    private IndexFormat _indexFormat = IndexFormat.UInt16;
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

    /// <summary>How many sub-meshes there are; lowering it drops the last ones, raising it adds empty ones.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A mesh has at least one sub-mesh.");
            RequireReadable();
            while (_subMeshes.Count > value) { _subMeshes.RemoveAt(_subMeshes.Count - 1); _topologies.RemoveAt(_topologies.Count - 1); }
            while (_subMeshes.Count < value) { _subMeshes.Add(new List<int>()); _topologies.Add(MeshTopology.Triangles); }
            Version++;
        }
    }

    /// <summary>The width of the indices on the GPU; 16-bit refuses more than 65,535 vertices.</summary>
    public IndexFormat IndexFormat
    {
        get => _indexFormat;
        set
        {
            if (value == IndexFormat.UInt16 && _positions.Count > MaxUInt16Vertices)
                throw new ArgumentException($"Mesh '{Name}' has {_positions.Count} vertices; 16-bit indices reach {MaxUInt16Vertices}.", nameof(value));
            _indexFormat = value;
            Version++;
        }
    }

    /// <summary>Whether the CPU data can be read (false after <see cref="UploadMeshData"/> with markNoLongerReadable).</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Set when the CPU copy may go once the GPU has its own.</summary>
    internal bool ReleaseAfterUpload { get; private set; }

    public IReadOnlyList<Vector3> Vertices { get { RequireReadable(); return _positions; } }
    public IReadOnlyList<Color32> Colors32 { get { RequireReadable(); return _colors; } }
    public IReadOnlyList<Vector3> Normals { get { RequireReadable(); return _normals; } }
    public IReadOnlyList<Vector4> Tangents { get { RequireReadable(); return _tangents; } }

    /// <summary>Texture channel 0..3 (four floats per vertex; unused components are zero).</summary>
    public IReadOnlyList<Vector4> GetUVs(int channel) { RequireReadable(); return _uvs[CheckChannel(channel)]; }

    /// <summary>Triangle indices of a sub-mesh.</summary>
    public IReadOnlyList<int> GetTriangles(int subMesh = 0) => GetIndices(subMesh);

    /// <summary>The indices of a sub-mesh, whatever its topology.</summary>
    public IReadOnlyList<int> GetIndices(int subMesh = 0)
    {
        RequireReadable();
        return _subMeshes[CheckSubMesh(subMesh)];
    }

    public MeshTopology GetTopology(int subMesh) => _topologies[CheckSubMesh(subMesh)];

    /// <summary>The sub-mesh's range in the mesh's index list (sub-meshes follow each other) and its topology.</summary>
    public SubMeshDescriptor GetSubMesh(int subMesh)
    {
        CheckSubMesh(subMesh);
        int start = 0;
        for (int i = 0; i < subMesh; i++) start += _subMeshes[i].Count;
        return new SubMeshDescriptor(start, _subMeshes[subMesh].Count, _topologies[subMesh]);
    }

    /// <summary>The data as the GPU uploads it, readable or not (the uploader's view).</summary>
    internal IReadOnlyList<Vector3> RawVertices => _positions;
    internal IReadOnlyList<Color32> RawColors => _colors;
    internal IReadOnlyList<Vector4> RawUVs(int channel) => _uvs[channel];
    internal IReadOnlyList<Vector3> RawNormals => _normals;
    internal IReadOnlyList<int> RawIndices(int subMesh) => _subMeshes[subMesh];

    /// <summary>Marks the data final for the GPU; with <paramref name="markNoLongerReadable"/> the CPU copy is dropped once uploaded and reads fail.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        Version++;
        if (!markNoLongerReadable) return;
        IsReadable = false;
        ReleaseAfterUpload = true;
    }

    /// <summary>Drops the CPU copy; the GPU uploader calls it after its upload of an unreadable mesh.</summary>
    internal void ReleaseCpuCopy()
    {
        if (!ReleaseAfterUpload) return;
        ReleaseAfterUpload = false;
        _positions.Clear(); _positions.Capacity = 0;
        _colors.Clear(); _colors.Capacity = 0;
        foreach (var uv in _uvs) { uv.Clear(); uv.Capacity = 0; }
        _normals.Clear(); _normals.Capacity = 0;
        _tangents.Clear(); _tangents.Capacity = 0;
        foreach (var sm in _subMeshes) { sm.Clear(); sm.Capacity = 0; }
    }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Removes all vertices and triangles.</summary>
    public void Clear()
    {
        RequireReadable();
        _positions.Clear();
        _colors.Clear();
        foreach (var uv in _uvs) uv.Clear();
        _normals.Clear();
        _tangents.Clear();
        _subMeshes.RemoveRange(1, _subMeshes.Count - 1);
        _topologies.RemoveRange(1, _topologies.Count - 1);
        _topologies[0] = MeshTopology.Triangles;
        _subMeshes[0].Clear();
        Bounds = default;
        Version++;
    }

    public void SetVertices(IEnumerable<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var list = positions as IReadOnlyCollection<Vector3> ?? positions.ToArray();
        if (_indexFormat == IndexFormat.UInt16 && list.Count > MaxUInt16Vertices)
            throw new ArgumentException($"Mesh '{Name}' takes at most {MaxUInt16Vertices} vertices with 16-bit indices; got {list.Count}. Set IndexFormat to UInt32 first.", nameof(positions));
        Replace(_positions, list);
    }

    public void SetColors(IEnumerable<Color32> colors) => Replace(_colors, colors);

    /// <summary>Sets full-precision colours (stored as bytes).</summary>
    public void SetColors(IEnumerable<Color> colors) => Replace(_colors, colors.Select(c => (Color32)c));

    public void SetNormals(IEnumerable<Vector3> normals) => Replace(_normals, normals);

    public void SetTangents(IEnumerable<Vector4> tangents) => Replace(_tangents, tangents);

    public void SetUVs(int channel, IEnumerable<Vector4> uvs) => Replace(_uvs[CheckChannel(channel)], uvs);

    public void SetUVs(int channel, IEnumerable<Vector2> uvs) => Replace(_uvs[CheckChannel(channel)], uvs.Select(v => new Vector4(v, 0f, 0f)));

    /// <summary>Sets a sub-mesh's triangle indices; each must name an existing vertex.</summary>
    public void SetTriangles(IReadOnlyList<int> indices, int subMesh = 0) => SetIndices(indices, MeshTopology.Triangles, subMesh);

    /// <summary>Sets a sub-mesh's indices and topology; each index must name an existing vertex.</summary>
    public void SetIndices(IReadOnlyList<int> indices, MeshTopology topology, int subMesh = 0)
    {
        ArgumentNullException.ThrowIfNull(indices);
        RequireReadable();
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, "Sub-meshes count from 0.");
        int per = topology switch { MeshTopology.Triangles => 3, MeshTopology.Lines => 2, _ => 1 };
        if (indices.Count % per != 0) throw new ArgumentException($"{topology} indices come in groups of {per}; got {indices.Count}.", nameof(indices));
        for (int i = 0; i < indices.Count; i++)
            if ((uint)indices[i] >= (uint)_positions.Count)
                throw new ArgumentOutOfRangeException(nameof(indices), indices[i], $"Index {i} names a vertex outside 0..{_positions.Count - 1}.");
        while (_subMeshes.Count <= subMesh) { _subMeshes.Add(new List<int>()); _topologies.Add(MeshTopology.Triangles); }
        _topologies[subMesh] = topology;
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
        RequireReadable();
        into.Clear();
        into.AddRange(items);
        Version++;
    }

    private int CheckSubMesh(int subMesh)
        => (uint)subMesh < (uint)_subMeshes.Count ? subMesh : throw new ArgumentOutOfRangeException(nameof(subMesh), subMesh, $"Mesh '{Name}' has sub-meshes 0 to {_subMeshes.Count - 1}.");

    private void RequireReadable()
    {
        if (!IsReadable) throw new InvalidOperationException($"Mesh '{Name}' is not readable: its data went to the GPU with markNoLongerReadable.");
    }

    private static int CheckChannel(int channel)
        => (uint)channel < 4u ? channel : throw new ArgumentOutOfRangeException(nameof(channel), channel, "Texture channels are 0 to 3.");
}
