using Engine.Rendering;

namespace Engine.UI;

/// <summary>Holds what a graphic last built for drawing: its vertices, indices, material, texture and tint.</summary>
public sealed class CanvasRenderer : Component
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _indices = new();
    private Material? _material;
    private Texture? _texture;
    private float _alpha = 1f;
    private Color _color = Color.White;
    private bool _cull;

    /// <summary>The vertices in the graphic's local space.</summary>
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    public IReadOnlyList<int> Indices => _indices;

    public bool HasGeometry => _indices.Count > 0;

    public Material? Material => IsAlive(_material) ? _material : null;

    public Texture? Texture => IsAlive(_texture) ? _texture : null;

    /// <summary>A tint multiplied into the vertex colours when drawn (selectable colour transitions use it).</summary>
    public Color Color
    {
        get => _color;
        set { if (!_color.Equals(value)) { _color = value; Changed(); } }
    }

    /// <summary>An alpha multiplied into the vertex colours when drawn.</summary>
    public float Alpha
    {
        get => _alpha;
        set { if (_alpha != value) { _alpha = value; Changed(); } }
    }

    /// <summary>When set nothing of the graphic is drawn nor hit.</summary>
    public bool Cull
    {
        get => _cull;
        set { if (_cull != value) { _cull = value; Changed(); } }
    }

    /// <summary>The product of the canvas-group alphas above and at this object (up to a group that ignores its parents).</summary>
    public float GetInheritedAlpha()
    {
        float alpha = 1f;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is null || !group.IsActiveAndEnabled) continue;
            alpha *= group.Alpha;
            if (group.IgnoreParentGroups) break;
        }
        return alpha;
    }

    /// <summary>Replaces the geometry with the helper's vertices and indices.</summary>
    public void SetMesh(VertexHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        helper.GetVertices(_vertices);
        _indices.Clear();
        _indices.AddRange(helper.Indices);
        Changed();
    }

    public void SetMaterial(Material? material, Texture? texture)
    {
        _material = material;
        _texture = texture;
        Changed();
    }

    /// <summary>Drops the geometry; the graphic draws nothing until it is rebuilt.</summary>
    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
        Changed();
    }

    private void Changed() => UISystem.MarkCanvasOf(SceneObject);
}
