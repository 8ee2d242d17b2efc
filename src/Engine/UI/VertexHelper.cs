using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Builds an interface mesh: vertex channels plus triangle indices; graphics fill it and mesh effects rewrite it.</summary>
public sealed class VertexHelper : IDisposable
{
    private static readonly Vector3 DefaultNormal = new(0f, 0f, -1f);
    private static readonly Vector4 DefaultTangent = new(1f, 0f, 0f, -1f);
    private readonly List<Vector3> _positions = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector4> _uv0 = new();
    private readonly List<Vector4> _uv1 = new();
    private readonly List<Vector4> _uv2 = new();
    private readonly List<Vector4> _uv3 = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _tangents = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _positions.Count;
    public int CurrentIndexCount => _indices.Count;

    /// <summary>The triangle indices, three per triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;

    public void Clear()
    {
        _positions.Clear(); _colors.Clear(); _uv0.Clear(); _uv1.Clear(); _uv2.Clear(); _uv3.Clear();
        _normals.Clear(); _tangents.Clear(); _indices.Clear();
    }

    /// <summary>Appends a vertex with every channel.</summary>
    public void AddVert(Vector3 position, Color32 color, Vector4 uv0, Vector4 uv1, Vector4 uv2, Vector4 uv3, Vector3 normal, Vector4 tangent)
    {
        _positions.Add(position);
        _colors.Add(color);
        _uv0.Add(uv0); _uv1.Add(uv1); _uv2.Add(uv2); _uv3.Add(uv3);
        _normals.Add(normal);
        _tangents.Add(tangent);
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0)
        => AddVert(position, color, uv0, Vector4.Zero, Vector4.Zero, Vector4.Zero, DefaultNormal, DefaultTangent);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
        => AddVert(position, color, new Vector4(uv0, 0f, 0f));

    public void AddVert(UIVertex v) => AddVert(v.Position, v.Color, v.UV0, v.UV1, v.UV2, v.UV3, v.Normal, v.Tangent);

    /// <summary>Appends a triangle over existing vertices.</summary>
    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        _indices.Add(idx0);
        _indices.Add(idx1);
        _indices.Add(idx2);
    }

    /// <summary>Appends four vertices and the triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4) throw new ArgumentException("A quad has four vertices.", nameof(quad));
        int start = CurrentVertCount;
        for (int i = 0; i < 4; i++) AddVert(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Replaces the content with vertices and their indices.</summary>
    public void AddUIVertexStream(IReadOnlyList<UIVertex> vertices, IReadOnlyList<int> indices)
    {
        int start = CurrentVertCount;
        foreach (var v in vertices) AddVert(v);
        foreach (var i in indices) _indices.Add(start + i);
    }

    /// <summary>Replaces the content with a triangle stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(IReadOnlyList<UIVertex> vertices)
    {
        if (vertices.Count % 3 != 0) throw new ArgumentException($"A triangle stream has a multiple of three vertices; got {vertices.Count}.", nameof(vertices));
        Clear();
        for (int i = 0; i < vertices.Count; i++)
        {
            AddVert(vertices[i]);
            _indices.Add(i);
        }
    }

    /// <summary>Writes the triangle stream (three vertices per triangle, following the indices) into <paramref name="stream"/>.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (int i in _indices)
        {
            var v = new UIVertex();
            PopulateUIVertex(ref v, i);
            stream.Add(v);
        }
    }

    /// <summary>Reads vertex <paramref name="i"/> into <paramref name="vertex"/>.</summary>
    public void PopulateUIVertex(ref UIVertex vertex, int i)
    {
        vertex.Position = _positions[i];
        vertex.Color = _colors[i];
        vertex.UV0 = _uv0[i]; vertex.UV1 = _uv1[i]; vertex.UV2 = _uv2[i]; vertex.UV3 = _uv3[i];
        vertex.Normal = _normals[i];
        vertex.Tangent = _tangents[i];
    }

    /// <summary>Overwrites vertex <paramref name="i"/>.</summary>
    public void SetUIVertex(UIVertex vertex, int i)
    {
        _positions[i] = vertex.Position;
        _colors[i] = vertex.Color;
        _uv0[i] = vertex.UV0; _uv1[i] = vertex.UV1; _uv2[i] = vertex.UV2; _uv3[i] = vertex.UV3;
        _normals[i] = vertex.Normal;
        _tangents[i] = vertex.Tangent;
    }

    /// <summary>Copies the vertices into <paramref name="into"/> (indices stay as they are).</summary>
    public void GetVertices(List<UIVertex> into)
    {
        into.Clear();
        for (int i = 0; i < _positions.Count; i++)
        {
            var v = new UIVertex();
            PopulateUIVertex(ref v, i);
            into.Add(v);
        }
    }

    /// <summary>Writes the content into <paramref name="mesh"/>; more than 65000 vertices is refused.</summary>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        if (_positions.Count >= 65000) throw new ArgumentException("Mesh can not have more than 65000 vertices");
        mesh.SetVertices(_positions);
        mesh.SetColors(_colors);
        mesh.SetUVs(0, _uv0); mesh.SetUVs(1, _uv1); mesh.SetUVs(2, _uv2); mesh.SetUVs(3, _uv3);
        mesh.SetNormals(_normals);
        mesh.SetTangents(_tangents);
        mesh.SetTriangles(_indices);
        mesh.RecalculateBounds();
    }

    public void Dispose() => Clear();
}
