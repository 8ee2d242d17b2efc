namespace Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private Mesh? _own;

    /// <summary>The mesh, possibly shared with other filters.</summary>
    public Mesh? SharedMesh
    {
        get => IsAlive(_shared) ? _shared : null;
        set
        {
            if (IsAlive(_own) && !ReferenceEquals(_own, value)) { DestroyImmediate(_own); _own = null; }
            _shared = value;
        }
    }

    /// <summary>This filter's own mesh: on first read a copy of the shared mesh (or a new empty one), owned and destroyed with the filter.</summary>
    public Mesh Mesh
    {
        get
        {
            if (IsAlive(_own)) return _own!;
            var shared = SharedMesh;
            var copy = shared is null ? new Mesh(SceneObject.Name) : Copy(shared);
            _own = copy;
            _shared = copy;
            return copy;
        }
        set => SharedMesh = value;
    }

    private protected override void Teardown()
    {
        base.Teardown();
        if (IsAlive(_own)) DestroyImmediate(_own);
        _own = null;
    }

    private static Mesh Copy(Mesh source)
    {
        var m = new Mesh(source.Name + " (Instance)") { IndexFormat = source.IndexFormat };
        if (!source.IsReadable) throw new InvalidOperationException($"Mesh '{source.Name}' is not readable, so it cannot be copied.");
        m.SetVertices(source.Vertices);
        m.SetColors(source.Colors32);
        for (int c = 0; c < 4; c++) m.SetUVs(c, source.GetUVs(c));
        m.SetNormals(source.Normals);
        m.SetTangents(source.Tangents);
        m.SubMeshCount = source.SubMeshCount;
        for (int s = 0; s < source.SubMeshCount; s++) m.SetIndices(source.GetIndices(s), source.GetTopology(s), s);
        m.Bounds = source.Bounds;
        return m;
    }
}
