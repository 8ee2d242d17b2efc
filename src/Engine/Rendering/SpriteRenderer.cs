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
/// <remarks>It starts with the shared "Sprites/Default" material. The block's "_MainTex" replaces the sprite's texture.</remarks>
public sealed class SpriteRenderer : Renderer
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static Material? _default;
    private Sprite? _sprite;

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
    public Color Color { get; set; } = Color.White;

    /// <summary>Mirrors the sprite left to right around its pivot.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom around its pivot.</summary>
    public bool FlipY { get; set; }

    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>The size in local units a sliced sprite is stretched to.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    protected internal override void Awake()
    {
        if (MaterialCount == 0) SharedMaterial = DefaultMaterial;
    }

    protected override Bounds ComputeWorldBounds()
    {
        Span<WorldVertex> corners = stackalloc WorldVertex[4];
        var s = Sprite;
        if (s is null) return new Bounds(Transform.Position, Vector3.Zero);
        LocalRect(s, out float x0, out float y0, out float x1, out float y1);
        var m = Transform.LocalToWorldMatrix;
        corners[0].Position = Vector3.Transform(new Vector3(x0, y0, 0f), m);
        corners[1].Position = Vector3.Transform(new Vector3(x0, y1, 0f), m);
        corners[2].Position = Vector3.Transform(new Vector3(x1, y1, 0f), m);
        corners[3].Position = Vector3.Transform(new Vector3(x1, y0, 0f), m);
        return BoundsOf(corners, Transform.Position);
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
        var scale = Transform.LossyScale;
        if (scale.X == 0f || scale.Y == 0f || !float.IsFinite(m.M41) || !float.IsFinite(m.M42) || !float.IsFinite(m.M43)) return 0;
        Color32 colour = Color;
        var uv = s.OuterUV;
        if (DrawMode == SpriteDrawMode.Simple)
        {
            Span<float> xs = [x0, x1];
            Span<float> ys = [y0, y1];
            Span<float> us = [uv.X, uv.Z];
            Span<float> vs = [uv.Y, uv.W];
            return Grid(xs, ys, us, vs, m, colour, vertices, indices);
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

    internal override void AddDraws(WorldDrawList list, Camera camera)
    {
        list.Reserve(16, 54, out var vertices, out var indices, out int firstVertex, out int firstIndex);
        int count = BuildGeometry(vertices, indices);
        int indexCount = count == 4 ? 6 : count == 16 ? 54 : 0;
        list.Unreserve(16 - count, 54 - indexCount);
        if (count == 0) return;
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
            Distance = list.DistanceOf(Transform.Position),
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
