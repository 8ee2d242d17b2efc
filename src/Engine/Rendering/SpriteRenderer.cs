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
    private Transform? _transform;
    [Serialized] private Color _color = Color.White;
    // The vertex colour, kept beside the field so building the quad converts nothing.
    private Color32 _color32 = Color32.White;
    private bool _flipX, _flipY;
    private SpriteDrawMode _drawMode;
    private Vector2 _size = Vector2.One;
    // The geometry made with the bounds, kept while the transform, the sprite and the settings above stay as they
    // were: a still sprite costs a comparison a frame. A simple quad keeps only where its axes and origin are (and its
    // colour then), and writes its four corners from those into the list as it is added; only other geometry (a
    // nine-slice grid) is kept as vertices, in an array made on first need, so the many simple sprites stay small.
    private WorldVertex[]? _cache;
    private int _cacheCount;
    private bool _cacheIsQuad;
    private Vector3 _quadOrigin, _quadAxisX, _quadAxisY;
    private Color32 _quadColor;
    private Bounds _cacheBounds;
    private bool _cacheValid;
    private int _cacheTransformVersion, _stateVersion, _cacheStateVersion;
    private Sprite? _cacheSprite;
    // The simple quad's local corners and uvs, kept while the settings and the sprite stay.
    private float _x0, _y0, _x1, _y1;
    private Vector4 _uv;
    private bool _localValid;
    private int _localStateVersion;
    private Sprite? _localSprite;
    // The index pattern of the nine-slice grid (4 x 4 vertices), from the first vertex; a quad's is WriteQuadIndices.
    private static readonly int[] SlicedIndices = BuildSlicedIndices();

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
        set { _sprite = value; _stateVersion++; }
    }

    /// <summary>Multiplies the sprite's colours (vertex colour).</summary>
    public Color Color
    {
        get => _color;
        set { _color = value; _color32 = value; _stateVersion++; }
    }

    /// <summary>Mirrors the sprite left to right around its pivot.</summary>
    public bool FlipX
    {
        get => _flipX;
        set { _flipX = value; _stateVersion++; }
    }

    /// <summary>Mirrors the sprite top to bottom around its pivot.</summary>
    public bool FlipY
    {
        get => _flipY;
        set { _flipY = value; _stateVersion++; }
    }

    public SpriteDrawMode DrawMode
    {
        get => _drawMode;
        set { _drawMode = value; _stateVersion++; }
    }

    /// <summary>The size in local units a sliced sprite is stretched to.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; _stateVersion++; }
    }

    // Loading and clips write the saved fields directly, past the setters, so the kept quad is made again.
    void ISerializationCallbacks.OnAfterDeserialize() => SavedFieldsWritten();

    protected internal override void OnAnimationPropertiesApplied() => SavedFieldsWritten();

    private void SavedFieldsWritten()
    {
        _color32 = _color;
        _stateVersion++;
    }

    protected internal override void Awake()
    {
        if (MaterialCount == 0) SharedMaterial = DefaultMaterial;
    }

    protected override Bounds ComputeWorldBounds()
    {
        // An object keeps its transform for life: kept here, a frame's pass over sprites skips reading the object.
        var transform = _transform ??= Transform;
        var sprite = _sprite;
        if (_cacheValid && _cacheTransformVersion == transform.WorldVersion && _cacheStateVersion == _stateVersion
            && ReferenceEquals(_cacheSprite, sprite) && IsAlive(sprite))
            return _cacheBounds;
        if (_drawMode == SpriteDrawMode.Simple && IsAlive(sprite))
        {
            // A moving sprite keeps its local rectangle and uvs: only the four corners are placed again.
            if (!_localValid || _localStateVersion != _stateVersion || !ReferenceEquals(_localSprite, sprite))
            {
                LocalRect(sprite!, out _x0, out _y0, out _x1, out _y1);
                _uv = sprite!.OuterUV;
                _localStateVersion = _stateVersion;
                _localSprite = sprite;
                _localValid = true;
            }
            ref readonly var m = ref transform.WorldMatrixRef;
            _cacheCount = 0;
            _cacheIsQuad = false;
            if (Drawable(_x0, _y0, _x1, _y1, in m))
            {
                _quadAxisX = new Vector3(m.M11, m.M12, m.M13);
                _quadAxisY = new Vector3(m.M21, m.M22, m.M23);
                _quadOrigin = new Vector3(m.M41, m.M42, m.M43);
                _quadColor = _color32;
                _cacheIsQuad = true;
                _cacheCount = 4;
                _cacheTransformVersion = transform.WorldVersion;
                _cacheStateVersion = _stateVersion;
                _cacheSprite = sprite;
                _cacheValid = true;
                return _cacheBounds = QuadBounds(_quadOrigin, _quadAxisX, _quadAxisY, _x0, _y0, _x1, _y1);
            }
        }
        else
        {
            _cacheIsQuad = false;
            _cacheCount = BuildGeometry(_cache ??= new WorldVertex[16], stackalloc int[54]);
        }
        _cacheTransformVersion = transform.WorldVersion;
        _cacheStateVersion = _stateVersion;
        _cacheSprite = sprite;
        _cacheValid = true;
        if (_cacheCount == 0) return _cacheBounds = new Bounds(transform.Position, Vector3.Zero);
        // Every grid's corners are its first and last columns of its first and last rows.
        int last = _cacheCount - 1, cols = _cacheCount == 4 ? 2 : 4;
        var cache = _cache!;
        Vector3 a = cache[0].Position, b = cache[cols - 1].Position, c = cache[last - cols + 1].Position, d = cache[last].Position;
        var bounds = new Bounds();
        bounds.SetMinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        return _cacheBounds = bounds;
    }

    /// <summary>The transform kept from the last bounds (null before the first).</summary>
    internal Transform? KnownTransform => _transform;

    /// <summary><see cref="Renderer.CheckDrawable"/> and <see cref="Renderer.Bounds"/> without virtual calls, for the frame's visibility pass over many sprites.</summary>
    internal bool PrepareFrame(out Bounds bounds)
    {
        if (IsAlive(_sprite) && FirstMaterial is not null) MarkDrawable();
        else if (!CheckDrawable())
        {
            bounds = default;
            return false;
        }
        bounds = ComputeWorldBounds();
        return true;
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
        var m = Transform.LocalToWorldMatrix;
        if (!Drawable(x0, y0, x1, y1, in m)) return 0;
        Color32 colour = _color32;
        var uv = s.OuterUV;
        if (DrawMode == SpriteDrawMode.Simple)
        {
            Quad(in m, x0, y0, x1, y1, uv, colour, vertices);
            WriteQuadIndices(indices);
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
    internal override void AddDraws(WorldDrawList list, Camera camera) => AddSpriteDraw(list);

    /// <summary><see cref="AddDraws"/> without the virtual call, for the list's loop over sprites.</summary>
    internal void AddSpriteDraw(WorldDrawList list)
    {
        int count = _cacheCount;
        if (count == 0) return;
        var material = FirstMaterial!;
        bool hasBlock = BlockHasValues;
        var block = Block;
        ref var item = ref list.AddSlot();
        item.Kind = DrawKind.Sprite;
        item.Renderer = this;
        item.Material = material;
        item.Texture = hasBlock && block.HasTexture(MainTexId) ? block.GetTexture(MainTexId) : _sprite!.Texture;
        item.Queue = material.RenderQueue;
        item.SortingLayerValue = SortingLayer.GetLayerValueFromID(SortingLayerID);
        item.SortingOrder = SortingOrder;
        item.Distance = list.DistanceOf(FrameBounds.Center);
        item.HasBlock = hasBlock;
        item.VertexCount = count;
        item.IndexCount = count == 4 ? 6 : 54;
        // Written now, while the renderer is at hand, not when the list lays its vertices out in drawing order.
        list.Reserve(count, item.IndexCount, out var vertices, out var indices, out item.FirstVertex, out item.FirstIndex);
        if (_cacheIsQuad)
        {
            WriteQuad(vertices, _quadOrigin, _quadAxisX, _quadAxisY, _x0, _y0, _x1, _y1, _uv, _quadColor);
            WriteQuadIndices(indices);
        }
        else
        {
            _cache.AsSpan(0, count).CopyTo(vertices);
            if (count == 4) WriteQuadIndices(indices);
            else SlicedIndices.CopyTo(indices);
        }
    }

    /// <summary>A quad's two triangles over its corners 0-3 (bottom-left, bottom-right, top-left, top-right): bottom-left,
    /// top-left, top-right; top-right, bottom-right, bottom-left. Written out: a frame writes thousands.</summary>
    private static void WriteQuadIndices(Span<int> indices)
    {
        indices[5] = 0; // the last first: one length check covers all six
        indices[0] = 0; indices[1] = 2; indices[2] = 3;
        indices[3] = 3; indices[4] = 1;
    }

    /// <summary>The box of the quad's corners, per axis from the smaller and larger of each term: the same sums as the corners, so the same numbers.</summary>
    private static Bounds QuadBounds(Vector3 o, Vector3 ax, Vector3 ay, float x0, float y0, float x1, float y1)
    {
        Vector3 a0 = ax * x0, a1 = ax * x1, b0 = ay * y0, b1 = ay * y1;
        var min = o + Vector3.Min(a0, a1) + Vector3.Min(b0, b1);
        var max = o + Vector3.Max(a0, a1) + Vector3.Max(b0, b1);
        var bounds = new Bounds();
        bounds.SetMinMax(min, max);
        return bounds;
    }

    private static int[] BuildSlicedIndices()
    {
        var indices = new int[54];
        int n = 0;
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
            {
                int bl = r * 4 + c, tl = bl + 4, tr = tl + 1, br = bl + 1;
                indices[n++] = bl; indices[n++] = tl; indices[n++] = tr;
                indices[n++] = tr; indices[n++] = br; indices[n++] = bl;
            }
        return indices;
    }

    /// <summary>Whether the local rectangle has an area and the transform neither squashes an axis (scale 0) nor puts it where no number is.</summary>
    private static bool Drawable(float x0, float y0, float x1, float y1, in Matrix4x4 m)
        => MathF.Abs(x1 - x0) > 0f && MathF.Abs(y1 - y0) > 0f
           && !(m.M11 == 0f && m.M12 == 0f && m.M13 == 0f) && !(m.M21 == 0f && m.M22 == 0f && m.M23 == 0f)
           && float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43);

    private static void Quad(in Matrix4x4 m, float x0, float y0, float x1, float y1, Vector4 uv, Color32 colour, Span<WorldVertex> vertices)
        => WriteQuad(vertices, new Vector3(m.M41, m.M42, m.M43), new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), x0, y0, x1, y1, uv, colour);

    private static void WriteQuad(Span<WorldVertex> vertices, Vector3 o, Vector3 ax, Vector3 ay, float x0, float y0, float x1, float y1, Vector4 uv, Color32 colour)
    {
        if (vertices.Length < 4) throw new ArgumentException("A quad takes four vertices.", nameof(vertices));
        Vector3 a0 = o + ax * x0, a1 = o + ax * x1, b0 = ay * y0, b1 = ay * y1;
        vertices[0] = new WorldVertex(a0 + b0, colour, new Vector2(uv.X, uv.Y));
        vertices[1] = new WorldVertex(a1 + b0, colour, new Vector2(uv.Z, uv.Y));
        vertices[2] = new WorldVertex(a0 + b1, colour, new Vector2(uv.X, uv.W));
        vertices[3] = new WorldVertex(a1 + b1, colour, new Vector2(uv.Z, uv.W));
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
