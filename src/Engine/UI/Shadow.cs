using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Mesh effect that draws a copy of the graphic's triangles underneath, offset and in the effect colour.</summary>
public class Shadow : MeshEffect, ISerializationCallbacks
{
    private static readonly List<UIVertex> Stream = new();
    [Serialized] private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    [Serialized] private Vector2 _effectDistance = new(1f, -1f);
    [Serialized] private bool _useGraphicAlpha = true;

    /// <summary>Loading set the fields past the setters: the distance gets the setter's clamp.</summary>
    public virtual void OnAfterDeserialize()
        => _effectDistance = Vector2.Clamp(_effectDistance, new Vector2(-600f), new Vector2(600f));

    public Color EffectColor
    {
        get => _effectColor;
        set { _effectColor = value; Dirty(); }
    }

    /// <summary>Offset of the copy in canvas units (clamped to ±600 per axis).</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            value = Vector2.Clamp(value, new Vector2(-600f), new Vector2(600f));
            if (_effectDistance == value) return;
            _effectDistance = value;
            Dirty();
        }
    }

    /// <summary>Multiply the copy's alpha by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set { _useGraphicAlpha = value; Dirty(); }
    }

    private void Dirty()
    {
        if (Graphic is { } g) g.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActive()) return;
        vertices.GetUIVertexStream(Stream);
        ApplyShadow(Stream, EffectColor, 0, Stream.Count, _effectDistance.X, _effectDistance.Y);
        vertices.AddUIVertexTriangleStream(Stream);
        Stream.Clear();
    }

    /// <summary>Inserts an offset, recoloured copy of the triangle stream's range [start, end) in front of it (so it draws first).</summary>
    protected void ApplyShadow(List<UIVertex> stream, Color32 color, int start, int end, float x, float y)
    {
        int count = end - start;
        stream.Capacity = Math.Max(stream.Capacity, stream.Count + count);
        for (int i = start; i < end; i++) stream.Add(stream[i]);
        for (int i = start; i < end; i++)
        {
            var v = stream[i];
            v.Position += new Vector3(x, y, 0f);
            var c = color;
            if (_useGraphicAlpha) c = new Color32(c.R, c.G, c.B, (byte)(c.A * v.Color.A / 255));
            v.Color = c;
            stream[i] = v;
        }
    }
}
