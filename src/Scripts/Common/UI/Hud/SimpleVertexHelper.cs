using System.Numerics;
using Engine.Rendering;

/// <summary>A reusable builder of vertex lists (positions, 32-bit colours, one texture channel, triangle indices)
/// that it writes into a mesh.</summary>
/// <remarks>The lists are made together, lazily; <see cref="Clear"/> keeps them for the next build and
/// <see cref="Dispose"/> drops them, so the next use makes new ones.</remarks>
public class SimpleVertexHelper : IDisposable
{
    /// <summary>Meshes of this many vertices or more are refused.</summary>
    public const int MaxVertices = 65000;

    private const int DefaultCapacity = 16;

    private List<Vector3>? m_Positions;
    private List<Color32>? m_Colors;
    private List<Vector2>? m_Uv0S;
    private List<int>? m_Indices;
    private bool m_ListsInitalized;

    public SimpleVertexHelper(int capacity) => InitializeListIfRequired(capacity);

    /// <summary>A helper holding a copy of <paramref name="m"/>'s positions, colours, channel-0 coordinates and sub-mesh 0.</summary>
    public SimpleVertexHelper(Mesh m)
    {
        ArgumentNullException.ThrowIfNull(m);
        InitializeListIfRequired(DefaultCapacity);
        m_Positions!.AddRange(m.Vertices);
        m_Colors!.AddRange(m.Colors32);
        foreach (var uv in m.GetUVs(0)) m_Uv0S!.Add(new Vector2(uv.X, uv.Y));
        m_Indices!.AddRange(m.GetIndices(0));
    }

    /// <summary>The lists exist.</summary>
    public bool ListsInitialized => m_ListsInitalized;

    /// <summary>Capacity of the position list (0 when there are no lists).</summary>
    public int Capacity => m_Positions?.Capacity ?? 0;

    public int currentVertCount => m_ListsInitalized ? m_Positions!.Count : 0;

    public int currentIndexCount => m_ListsInitalized ? m_Indices!.Count : 0;

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0)
    {
        InitializeListIfRequired(DefaultCapacity);
        m_Positions!.Add(position);
        m_Colors!.Add(color);
        m_Uv0S!.Add(uv0);
    }

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        InitializeListIfRequired(DefaultCapacity);
        m_Indices!.Add(idx0);
        m_Indices.Add(idx1);
        m_Indices.Add(idx2);
    }

    /// <summary>Empties the lists and keeps them.</summary>
    public void Clear()
    {
        if (!m_ListsInitalized) return;
        m_Positions!.Clear();
        m_Colors!.Clear();
        m_Uv0S!.Clear();
        m_Indices!.Clear();
    }

    /// <summary>Writes the lists into <paramref name="mesh"/>, which is cleared first.</summary>
    /// <exception cref="ArgumentException">The helper holds 65000 vertices or more; the mesh is left empty.</exception>
    public void FillMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        InitializeListIfRequired(DefaultCapacity);
        mesh.Clear();
        if (m_Positions!.Count >= MaxVertices) throw new ArgumentException("Mesh can not have more than 65000 vertices");
        mesh.SetVertices(m_Positions);
        mesh.SetColors(m_Colors!);
        mesh.SetUVs(0, m_Uv0S!);
        mesh.SetTriangles(m_Indices!);
        mesh.RecalculateBounds();
    }

    /// <summary>Empties the lists and drops them.</summary>
    public virtual void Dispose()
    {
        Clear();
        m_Positions = null;
        m_Colors = null;
        m_Uv0S = null;
        m_Indices = null;
        m_ListsInitalized = false;
        GC.SuppressFinalize(this);
    }

    private void InitializeListIfRequired(int capacity)
    {
        if (m_ListsInitalized) return;
        m_Positions = new List<Vector3>(capacity);
        m_Colors = new List<Color32>(capacity);
        m_Uv0S = new List<Vector2>(capacity);
        m_Indices = new List<int>(capacity);
        m_ListsInitalized = true;
    }
}
