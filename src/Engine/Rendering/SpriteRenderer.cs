using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a sprite renderer lays its sprite out.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite's rectangle at its own size (pixels per unit), around its pivot.</summary>
    Simple,
    /// <summary>Nine slices stretched to <see cref="SpriteRenderer.Size"/>: corners keep their size, edges and centre stretch.</summary>
    Sliced,
}

/// <summary>Draws a sprite as a quad (or nine) in the world, tinted by <see cref="Color"/>, flipped around its pivot when asked.</summary>
/// <remarks>
/// It starts with the shared "Sprites/Default" material. The block's "_MainTex" replaces the sprite's texture.
/// The colour is the saved field "_color", so templates set it and clips animate it ("_color.r"); the vertex
/// colour follows after loading and after every clip evaluation.
/// </remarks>
public sealed class SpriteRenderer : Renderer, ISerializationCallbacks
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static Material? _default;
    private Sprite? _sprite;
    [Serialized] private Color _color = Color.White;
    // The vertex colour, kept beside the field so building the quad converts nothing.
    private Color32 _color32 = Color32.White;
    // The geometry made with the bounds in the frame's visibility pass, reused when the list is built.
    private readonly WorldVertex[] _cache = new WorldVertex[16];
    private readonly int[] _cacheIndices = new int[54];
    private int _cacheCount;

    /// <summary>The shared material sprite and line renderers start with.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (!IsAlive(_default)) _default = new Material(Shader.Find(Shader.SpritesDefaultName)!, "Sprites-Default");
            return _default!;
        }
    }

    public Sprite? Sprite
    {
        get => IsAlive(_sprite) ? _sprite : null;
        set => _sprite = value;
    }

    /// <summary>Multiplies the sprite's colours (vertex colour).</summary>
    public Color Color
    {
        get => _color;
        set { _color = value; _color32 = value; }
    }

    /// <summary>Mirrors the sprite left to right around its pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom around its pivot.</summary>
    public bool FlipY { get; set; }

    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>The size in local units a sliced sprite is stretched to.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    // Loading and clips write the field directly, past the setter.
    void ISerializationCallbacks.OnAfterDeserialize() => _color32 = _color;

    protected internal override void OnAnimationPropertiesApplied() => _color32 = _color;

    protected internal override void Awake()
    {
        if (MaterialCount == 0) SharedMaterial = DefaultMaterial;
    }

    protected override Bounds ComputeWorldBounds()
    {
        _cacheCount = BuildGeometry(_cache, _cacheIndices);
        if (_cacheCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
        // Every grid's corners are its first and last columns of its first and last rows.
        int last = _cacheCount - 1, cols = _cacheCount == 4 ? 2 : 4;
        Vector3 a = _cache[0].Position, b = _cache[cols - 1].Position, c = _cache[last - cols + 1].Position, d = _cache[last].Position;
        var bounds = new Bounds();
        bounds.SetMinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        return bounds;
    }

    private protected override string? MissingPart()
    {
        if (Sprite is null) return "it has no sprite";
        if (GetSharedMaterial(0) is null) return "it has no material";
        return null;
    }

    /// <summary>Writes the renderer's vertices in world space (a grid: rows from the bottom, left to right within a row) and two triangles per cell (bottom-left, top-left, top-right; top-right, bottom-right, bottom-left).</summary>
    /// <returns>The vertex count (4 simple, 16 sliced, 0 for nothing); indices go into <paramref name="indices"/> (6 or 54).</returns>
    public int BuildGeometry(Span<WorldVertex> vertices, Span<int> indices)
    {
        var s = Sprite;
        if (s is null || vertices.Length < 16 || indices.Length < 54) return 0;
        LocalRect(s, out float x0, out float y0, out float x1, out float y1);
        if (!(MathF.Abs(x1 - x0) > 0f) || !(MathF.Abs(y1 - y0) > 0f)) return 0;
        var m = Transform.LocalToWorldMatrix;
        // A squashed axis (scale 0) draws nothing, nor does a position that is not a number.
        if ((m.M11 == 0f && m.M12 == 0f && m.M13 == 0f) || (m.M21 == 0f && m.M22 == 0f && m.M23 == 0f)
            || !float.IsFinite(m.M41) || !float.IsFinite(m.M42) || !float.IsFinite(m.M43)) return 0;
        Color32 colour = _color32;
        var uv = s.OuterUV;
        if (DrawMode == SpriteDrawMode.Simple)
        {
            var ax = new Vector3(m.M11, m.M12, m.M13);
            var ay = new Vector3(m.M21, m.M22, m.M23);
            var o = new Vector3(m.M41, m.M42, m.M43);
            vertices[0] = new WorldVertex(o + ax * x0 + ay * y0, colour, new Vector2(uv.X, uv.Y));
            vertices[1] = new WorldVertex(o + ax * x1 + ay * y0, colour, new Vector2(uv.Z, uv.Y));
            vertices[2] = new WorldVertex(o + ax * x0 + ay * y1, colour, new Vector2(uv.X, uv.W));
            vertices[3] = new WorldVertex(o + ax * x1 + ay * y1, colour, new Vector2(uv.Z, uv.W));
            indices[0] = 0; indices[1] = 2; indices[2] = 3;
            indices[3] = 3; indices[4] = 1; indices[5] = 0;
            return 4;
        }
        var inner = s.InnerUV;
        float ppu = s.PixelsPerUnit;
        float bl = s.Border.X / ppu, bb = s.Border.Y / ppu, br = s.Border.Z / ppu, bt = s.Border.W / ppu;
        float w = x1 - x0, h = y1 - y0;
        // Borders wider than the size shrink together so the corners meet.
        if (bl + br > w) { float k = w / (bl + br); bl *= k; br *= k; }
        if (bb + bt > h) { float k = h / (bb + bt); bb *= k; bt *= k; }
        Span<float> sx = [x0, x0 + bl, x1 - br, x1];
        Span<float> sy = [y0, y0 + bb, y1 - bt, y1];
        Span<float> su = [uv.X, inner.X, inner.Z, uv.Z];
        Span<float> sv = [uv.Y, inner.Y, inner.W, uv.W];
        return Grid(sx, sy, su, sv, m, colour, vertices, indices);
    }

    /// <remarks>Draws the geometry made with the bounds in this frame's visibility pass.</remarks>
    internal override void AddDraws(WorldDrawList list, Camera camera)
    {
        int count = _cacheCount;
        if (count == 0) return;
        int indexCount = count == 4 ? 6 : 54;
        list.Reserve(count, indexCount, out var vertices, out var indices, out int firstVertex, out int firstIndex);
        _cache.AsSpan(0, count).CopyTo(vertices);
        _cacheIndices.AsSpan(0, indexCount).CopyTo(indices);
        var material = GetSharedMaterial(0)!;
        list.Add(new DrawItem
        {
            Kind = DrawKind.Sprite,
            Renderer = this,
            Material = material,
            Texture = Block.HasTexture(MainTexId) ? Block.GetTexture(MainTexId) : Sprite!.Texture,
            Queue = material.RenderQueue,
            SortingLayerValue = SortingLayer.GetLayerValueFromID(SortingLayerID),
            SortingOrder = SortingOrder,
            Distance = list.DistanceOf(FrameBounds.Center),
            HasBlock = HasPropertyBlock,
            FirstVertex = firstVertex,
            VertexCount = count,
            FirstIndex = firstIndex,
            IndexCount = indexCount,
        });
    }

    /// <summary>The sprite's local rectangle around the pivot, mirrored by the flips.</summary>
    private void LocalRect(Sprite s, out float x0, out float y0, out float x1, out float y1)
    {
        float w, h;
        if (DrawMode == SpriteDrawMode.Sliced) { w = Size.X; h = Size.Y; }
        else { w = s.Rect.Width / s.PixelsPerUnit; h = s.Rect.Height / s.PixelsPerUnit; }
        x0 = -s.Pivot.X * w;
        y0 = -s.Pivot.Y * h;
        x1 = x0 + w;
        y1 = y0 + h;
        if (FlipX) (x0, x1) = (-x0, -x1);
        if (FlipY) (y0, y1) = (-y0, -y1);
    }

    /// <summary>A grid of quads over the given columns and rows, each quad bottom-left, top-left, top-right, bottom-right.</summary>
    private static int Grid(ReadOnlySpan<float> xs, ReadOnlySpan<float> ys, ReadOnlySpan<float> us, ReadOnlySpan<float> vs,
        in Matrix4x4 m, Color32 colour, Span<WorldVertex> vertices, Span<int> indices)
    {
        int cols = xs.Length, rows = ys.Length;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
                vertices[r * cols + c] = new WorldVertex(Vector3.Transform(new Vector3(xs[c], ys[r], 0f), m), colour, new Vector2(us[c], vs[r]));
        int n = 0;
        for (int r = 0; r + 1 < rows; r++)
            for (int c = 0; c + 1 < cols; c++)
            {
                int bl = r * cols + c, tl = bl + cols, tr = tl + 1, br = bl + 1;
                indices[n++] = bl; indices[n++] = tl; indices[n++] = tr;
                indices[n++] = tr; indices[n++] = br; indices[n++] = bl;
            }
        return cols * rows;
    }
}
