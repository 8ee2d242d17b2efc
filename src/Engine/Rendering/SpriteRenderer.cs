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
    // A simple sprite's draw is kept in its renderer slot while it is enabled (see RendererSlot). A nine-slice grid is
    // kept here as vertices, made with the bounds and kept while the transform, the sprite and the settings above stay
    // as they were, in an array made on first need.
    private WorldVertex[]? _cache;
    private int _cacheCount;
    private Bounds _cacheBounds;
    private bool _cacheValid;
    private int _cacheTransformVersion, _stateVersion, _cacheStateVersion;
    private Sprite? _cacheSprite;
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
        set { _sprite = value; Changed(); }
    }

    /// <summary>Multiplies the sprite's colours (vertex colour).</summary>
    public Color Color
    {
        get => _color;
        set { _color = value; _color32 = value; Changed(); }
    }

    /// <summary>Mirrors the sprite left to right around its pivot.</summary>
    public bool FlipX
    {
        get => _flipX;
        set { _flipX = value; Changed(); }
    }

    /// <summary>Mirrors the sprite top to bottom around its pivot.</summary>
    public bool FlipY
    {
        get => _flipY;
        set { _flipY = value; Changed(); }
    }

    public SpriteDrawMode DrawMode
    {
        get => _drawMode;
        set { _drawMode = value; Changed(); }
    }

    /// <summary>The size in local units a sliced sprite is stretched to.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; Changed(); }
    }

    // Loading and clips write the saved fields directly, past the setters, so the kept quad is made again.
    void ISerializationCallbacks.OnAfterDeserialize() => SavedFieldsWritten();

    protected internal override void OnAnimationPropertiesApplied() => SavedFieldsWritten();

    private void SavedFieldsWritten()
    {
        _color32 = _color;
        Changed();
    }

    private void Changed()
    {
        _stateVersion++;
        SettingsChanged();
    }

    protected internal override void Awake()
    {
        if (MaterialCount == 0) SharedMaterial = DefaultMaterial;
    }

    protected override Bounds ComputeWorldBounds()
    {
        // An object keeps its transform for life.
        var transform = _transform ??= Transform;
        var sprite = _sprite;
        if (_drawMode == SpriteDrawMode.Simple)
        {
            if (IsAlive(sprite))
            {
                LocalRect(sprite!, out float x0, out float y0, out float x1, out float y1);
                ref readonly var m = ref transform.WorldMatrixRef;
                if (Drawable(x0, y0, x1, y1, in m)) return QuadBounds(Origin(in m), AxisX(in m), AxisY(in m), x0, y0, x1, y1);
            }
            return new Bounds(transform.Position, Vector3.Zero);
        }
        if (_cacheValid && _cacheTransformVersion == transform.WorldVersion && _cacheStateVersion == _stateVersion
            && ReferenceEquals(_cacheSprite, sprite) && IsAlive(sprite))
            return _cacheBounds;
        _cacheCount = BuildGeometry(_cache ??= new WorldVertex[16], stackalloc int[54]);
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

    /// <summary>The frame's visibility pass over a sprite: whether it can draw, and its bounds in the slot.</summary>
    /// <remarks>A simple sprite whose settings held is placed again from its slot and its transform alone, and only when the transform moved.</remarks>
    internal static bool PrepareSlot(ref RendererSlot slot)
    {
        if (slot.Stale || !IsAlive(slot.Sprite) || !IsAlive(slot.Material)) return ((SpriteRenderer)slot.Renderer!).Refresh(ref slot);
        var transform = slot.Transform!;
        if (slot.TransformVersion != transform.WorldVersion) Place(ref slot, transform);
        return true;
    }

    /// <summary>Takes the sprite's draw from the renderer into its slot after a setting changed (every frame for a sliced sprite).</summary>
    private bool Refresh(ref RendererSlot slot)
    {
        var sprite = _sprite;
        var material = FirstMaterial;
        if (!IsAlive(sprite) || material is null)
        {
            CheckDrawable();
            slot.Bounds = default;
            slot.Stale = true;
            return false;
        }
        MarkDrawable();
        slot.Sprite = sprite;
        slot.Material = material;
        slot.HasBlock = BlockHasValues;
        slot.Texture = slot.HasBlock && Block.HasTexture(MainTexId) ? Block.GetTexture(MainTexId) : sprite!.Texture;
        slot.SortingLayerId = SortingLayerID;
        slot.SortingOrder = SortingOrder;
        slot.Colour = _color32;
        slot.IsSimple = _drawMode == SpriteDrawMode.Simple;
        if (!slot.IsSimple)
        {
            // A grid is kept by the renderer, which is asked every frame.
            slot.Stale = true;
            slot.Bounds = ComputeWorldBounds();
            return true;
        }
        LocalRect(sprite!, out slot.X0, out slot.Y0, out slot.X1, out slot.Y1);
        slot.Uv = sprite!.OuterUV;
        slot.Stale = false;
        Place(ref slot, slot.Transform!);
        return true;
    }

    /// <summary>Places a simple sprite's quad by its transform: axes, origin and bounds; a quad without an area draws nothing.</summary>
    private static void Place(ref RendererSlot slot, Transform transform)
    {
        ref readonly var m = ref transform.WorldMatrixRef;
        slot.TransformVersion = transform.WorldVersion;
        slot.HasArea = Drawable(slot.X0, slot.Y0, slot.X1, slot.Y1, in m);
        if (!slot.HasArea)
        {
            slot.Bounds = new Bounds(Origin(in m), Vector3.Zero);
            return;
        }
        slot.Origin = Origin(in m);
        slot.AxisX = AxisX(in m);
        slot.AxisY = AxisY(in m);
        slot.Bounds = QuadBounds(slot.Origin, slot.AxisX, slot.AxisY, slot.X0, slot.Y0, slot.X1, slot.Y1);
    }

    private static Vector3 Origin(in Matrix4x4 m) => new(m.M41, m.M42, m.M43);

    private static Vector3 AxisX(in Matrix4x4 m) => new(m.M11, m.M12, m.M13);

    private static Vector3 AxisY(in Matrix4x4 m) => new(m.M21, m.M22, m.M23);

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

    /// <remarks>Draws what this frame's visibility pass kept in the renderer's slot.</remarks>
    internal override void AddDraws(WorldDrawList list, Camera camera)
    {
        if (FrameSlot >= 0) AddSpriteDraw(list, in RendererSlots.At(FrameSlot));
    }

    /// <summary>Adds a sprite's draw from its slot, without reading the renderer unless it is sliced.</summary>
    internal static void AddSpriteDraw(WorldDrawList list, in RendererSlot slot)
    {
        // A slot the pass has not yet taken from its renderer has nothing to draw.
        if (slot.Material is null) return;
        if (!slot.IsSimple)
        {
            ((SpriteRenderer)slot.Renderer!).AddGridDraw(list, in slot);
            return;
        }
        if (!slot.HasArea) return;
        AddItem(list, in slot, 4, 6, out var vertices, out var indices);
        WriteQuad(vertices, slot.Origin, slot.AxisX, slot.AxisY, slot.X0, slot.Y0, slot.X1, slot.Y1, slot.Uv, slot.Colour);
        WriteQuadIndices(indices);
    }

    /// <summary>Adds the nine-slice grid made with the bounds in this frame's visibility pass.</summary>
    private void AddGridDraw(WorldDrawList list, in RendererSlot slot)
    {
        int count = _cacheCount;
        if (count == 0) return;
        AddItem(list, in slot, count, count == 4 ? 6 : 54, out var vertices, out var indices);
        _cache.AsSpan(0, count).CopyTo(vertices);
        if (count == 4) WriteQuadIndices(indices);
        else SlicedIndices.CopyTo(indices);
    }

    /// <summary>Adds a sprite item from its slot, written in place, with room for its geometry, which the caller writes.</summary>
    private static void AddItem(WorldDrawList list, in RendererSlot slot, int vertexCount, int indexCount, out Span<WorldVertex> vertices, out Span<int> indices)
    {
        var material = slot.Material!;
        ref var item = ref list.AddSlot();
        item.Kind = DrawKind.Sprite;
        item.Renderer = slot.Renderer;
        item.Material = material;
        item.Texture = slot.Texture;
        item.Queue = material.RenderQueue;
        item.SortingLayerValue = SortingLayer.GetLayerValueFromID(slot.SortingLayerId);
        item.SortingOrder = slot.SortingOrder;
        item.Distance = list.DistanceOf(slot.Bounds.Center);
        item.HasBlock = slot.HasBlock;
        item.VertexCount = vertexCount;
        item.IndexCount = indexCount;
        list.Reserve(vertexCount, indexCount, out vertices, out indices, out item.FirstVertex, out item.FirstIndex);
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
