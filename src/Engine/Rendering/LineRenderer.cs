using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a line maps its texture's u coordinate.</summary>
public enum LineTextureMode
{
    /// <summary>u runs from 0 at the start to 1 at the end.</summary>
    Stretch,
    /// <summary>u is the distance along the line in world units, so the texture repeats once per unit (scaled by "_MainTex_ST").</summary>
    Tile,
}

/// <summary>Draws a strip through points in the xy plane: width and colour from start to end, optional round corners and caps.</summary>
/// <remarks>
/// Each point gives a pair of vertices across the line (left side v = 1, right side v = 0). A corner with
/// <see cref="NumCornerVertices"/> 0 is mitred (the mitre at most four half-widths long); with k it is a fan of
/// k + 2 pairs turning from the incoming to the outgoing direction. <see cref="NumCapVertices"/> k adds k pairs
/// closing each end in a half circle. u follows <see cref="TextureMode"/>; the shader applies the main texture's
/// scale and offset, which a property block may set ("_MainTex_ST") to scroll the texture along the line.
/// Points that repeat the previous one are skipped; fewer than two distinct points, or any NaN or infinite one,
/// draw nothing.
/// </remarks>
public sealed class LineRenderer : Renderer
{
    private const float MitreLimit = 4f;
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private Vector3[] _positions = [];
    private int _count;
    private Vector3[] _world = new Vector3[8];
    private float[] _lengths = new float[8];

    /// <summary>Whether positions are world points (true) or points in this object's space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;

    /// <summary>Colour along the line (time 0 at the start, 1 at the end).</summary>
    public Gradient ColorGradient { get; set; } = new();

    /// <summary>Sets a two-key gradient's start colour.</summary>
    public Color StartColor
    {
        get => ColorGradient.Evaluate(0f);
        set => ColorGradient = new Gradient(value, EndColor);
    }

    public Color EndColor
    {
        get => ColorGradient.Evaluate(1f);
        set => ColorGradient = new Gradient(StartColor, value);
    }

    public int NumCornerVertices { get; set; }
    public int NumCapVertices { get; set; }
    public LineTextureMode TextureMode { get; set; }

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value is < 0 or > 100000) throw new ArgumentOutOfRangeException(nameof(value), value, "A line has 0 to 100000 positions.");
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has positions 0 to {_count - 1}.");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
        => (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has positions 0 to {_count - 1}.");

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    protected internal override void Awake()
    {
        if (MaterialCount == 0) SharedMaterial = SpriteRenderer.DefaultMaterial;
    }

    protected override Bounds ComputeWorldBounds()
    {
        int n = GatherPoints();
        if (n < 2) return new Bounds(Transform.Position, Vector3.Zero);
        Vector3 min = _world[0], max = _world[0];
        for (int i = 1; i < n; i++) { min = Vector3.Min(min, _world[i]); max = Vector3.Max(max, _world[i]); }
        float pad = MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)) * MathF.Abs(WidthMultiplier) * 0.5f;
        var b = new Bounds();
        b.SetMinMax(min - new Vector3(pad, pad, 0f), max + new Vector3(pad, pad, 0f));
        return b;
    }

    private protected override string? MissingPart() => GetSharedMaterial(0) is null ? "it has no material" : null;

    /// <summary>How many vertices and indices <see cref="BuildGeometry"/> writes for the current points (0 when it draws nothing).</summary>
    public (int Vertices, int Indices) MeasureGeometry()
    {
        int n = GatherPoints();
        if (n < 2) return (0, 0);
        int pairs = n + (n - 2) * (Math.Max(0, NumCornerVertices) + (NumCornerVertices > 0 ? 1 : 0)) + 2 * Math.Max(0, NumCapVertices);
        return (pairs * 2, (pairs - 1) * 6);
    }

    /// <summary>Writes the strip in world space; returns the vertex count (0 when the line draws nothing).</summary>
    public int BuildGeometry(Span<WorldVertex> vertices, Span<int> indices)
    {
        var (needV, needI) = MeasureGeometry();
        if (needV == 0 || vertices.Length < needV || indices.Length < needI) return 0;
        int n = GatherPoints();
        float total = _lengths[n - 1];
        int caps = Math.Max(0, NumCapVertices), corners = Math.Max(0, NumCornerVertices);
        int pair = 0;

        var d0 = Direction(0);
        float hw0 = HalfWidth(0f);
        for (int j = 0; j < caps; j++)
        {
            float phi = MathF.PI * 0.5f * j / caps;
            float back = hw0 * MathF.Cos(phi);
            Pair(vertices, ref pair, _world[0] - d0 * back, Normal(d0) * (hw0 * MathF.Sin(phi)), -back, total, 0f);
        }
        Pair(vertices, ref pair, _world[0], Normal(d0) * hw0, 0f, total, 0f);
        for (int i = 1; i < n - 1; i++)
        {
            float t = _lengths[i] / total;
            float hw = HalfWidth(t);
            Vector3 nIn = Normal(Direction(i - 1)), nOut = Normal(Direction(i));
            if (corners == 0)
            {
                var sum = nIn + nOut;
                Vector3 m = sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : nIn;
                float cos = MathF.Max(Vector3.Dot(m, nIn), 1f / MitreLimit);
                Pair(vertices, ref pair, _world[i], m * (hw / cos), _lengths[i], total, t);
            }
            else
            {
                float angle = MathF.Atan2(nIn.X * nOut.Y - nIn.Y * nOut.X, Vector3.Dot(nIn, nOut));
                for (int j = 0; j <= corners + 1; j++)
                {
                    float a = angle * j / (corners + 1);
                    float c = MathF.Cos(a), s = MathF.Sin(a);
                    var nj = new Vector3(nIn.X * c - nIn.Y * s, nIn.X * s + nIn.Y * c, 0f);
                    Pair(vertices, ref pair, _world[i], nj * hw, _lengths[i], total, t);
                }
            }
        }
        var dn = Direction(n - 2);
        float hwn = HalfWidth(1f);
        Pair(vertices, ref pair, _world[n - 1], Normal(dn) * hwn, total, total, 1f);
        for (int j = caps - 1; j >= 0; j--)
        {
            float phi = MathF.PI * 0.5f * j / caps;
            float ahead = hwn * MathF.Cos(phi);
            Pair(vertices, ref pair, _world[n - 1] + dn * ahead, Normal(dn) * (hwn * MathF.Sin(phi)), total + ahead, total, 1f);
        }

        int k = 0;
        for (int p = 0; p + 1 < pair; p++)
        {
            int a0 = 2 * p, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            indices[k++] = a1; indices[k++] = a0; indices[k++] = b0;
            indices[k++] = b0; indices[k++] = b1; indices[k++] = a1;
        }
        return pair * 2;
    }

    internal override void AddDraws(WorldDrawList list, Camera camera)
    {
        var (v, i) = MeasureGeometry();
        if (v == 0) return;
        list.Reserve(v, i, out var vertices, out var indices, out int firstVertex, out int firstIndex);
        if (BuildGeometry(vertices, indices) == 0) { list.Unreserve(v, i); return; }
        var material = GetSharedMaterial(0)!;
        list.Add(new DrawItem
        {
            Kind = DrawKind.Line,
            Renderer = this,
            Material = material,
            Texture = ResolveTexture(material, MainTexId),
            Queue = material.RenderQueue,
            SortingLayerValue = SortingLayer.GetLayerValueFromID(SortingLayerID),
            SortingOrder = SortingOrder,
            Distance = list.DistanceOf(FrameBounds.Center),
            HasBlock = HasPropertyBlock,
            FirstVertex = firstVertex,
            VertexCount = v,
            FirstIndex = firstIndex,
            IndexCount = i,
        });
    }

    private void Pair(Span<WorldVertex> vertices, ref int pair, Vector3 at, Vector3 offset, float distance, float total, float t)
    {
        float u = TextureMode == LineTextureMode.Stretch ? distance / total : distance;
        Color32 colour = ColorGradient.Evaluate(t);
        vertices[2 * pair] = new WorldVertex(at + offset, colour, new Vector2(u, 1f));
        vertices[2 * pair + 1] = new WorldVertex(at - offset, colour, new Vector2(u, 0f));
        pair++;
    }

    private float HalfWidth(float t) => (StartWidth + (EndWidth - StartWidth) * t) * WidthMultiplier * 0.5f;

    private Vector3 Direction(int segment) => Vector3.Normalize(_world[segment + 1] - _world[segment]);

    // The line lies in the xy plane: its sides are the direction turned a quarter left and right.
    private static Vector3 Normal(Vector3 d) => Vector3.Normalize(new Vector3(-d.Y, d.X, 0f));

    /// <summary>Distinct world points into the scratch arrays with the distance along the line; 0 when any point is not finite.</summary>
    private int GatherPoints()
    {
        if (_count < 2) return 0;
        if (_world.Length < _count) { _world = new Vector3[_positions.Length]; _lengths = new float[_positions.Length]; }
        var m = UseWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = UseWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], m);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return 0;
            // Only the xy direction makes sides: a step along z alone gives no side and is skipped.
            if (n > 0 && new Vector2(p.X - _world[n - 1].X, p.Y - _world[n - 1].Y).LengthSquared() < 1e-12f) continue;
            _lengths[n] = n == 0 ? 0f : _lengths[n - 1] + Vector3.Distance(p, _world[n - 1]);
            _world[n++] = p;
        }
        return n >= 2 ? n : 0;
    }
}
