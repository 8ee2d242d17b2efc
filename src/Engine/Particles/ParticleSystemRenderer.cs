using Engine.Rendering;

namespace Engine.Particles;

/// <summary>Draws the live particles of the <see cref="ParticleSystem"/> on the same object as quads facing each camera.</summary>
/// <remarks>
/// It starts with the shared <see cref="DefaultMaterial"/> ("Sprites/Default" with a soft white disc); the material's
/// main texture is drawn (a block's "_MainTex" wins), tinted by each particle's current colour. It sorts like a sprite
/// (sorting layer, order in layer, then distance) and its quads merge with sprites of the same material and texture.
/// Particles draw in the order they were emitted, so newer ones lie over older ones. The quads are written each frame
/// straight into the camera's draw list, whose storage is reused, so a steady effect allocates nothing. A system of
/// more than <see cref="MaxQuadsPerDraw"/> particles draws in several items of at most that many.
/// </remarks>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>Quads one draw item takes: a draw's 16-bit indices reach <see cref="WorldDrawList.MaxBatchVertices"/> vertices.</summary>
    public const int MaxQuadsPerDraw = WorldDrawList.MaxBatchVertices / 4;

    private const int DiscSize = 32;
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static Material? _default;
    private static Texture2D? _disc;
    private ParticleSystem? _system;

    /// <summary>The shared material particle renderers start with: "Sprites/Default" with <see cref="DefaultTexture"/>.</summary>
    public static Material DefaultMaterial
    {
        get
        {
            if (!IsAlive(_default)) _default = new Material(Shader.Find(Shader.SpritesDefaultName)!, "Particles-Default") { MainTexture = DefaultTexture };
            else if (!IsAlive(_default!.MainTexture)) _default.MainTexture = DefaultTexture;
            return _default!;
        }
    }

    /// <summary>A white disc, opaque in the middle and fading over its outer rim, so particles look round.</summary>
    public static Texture2D DefaultTexture
    {
        get
        {
            if (IsAlive(_disc)) return _disc!;
            var pixels = new Color32[DiscSize * DiscSize];
            const float Radius = DiscSize / 2f, Rim = 0.25f;
            for (int y = 0; y < DiscSize; y++)
                for (int x = 0; x < DiscSize; x++)
                {
                    float dx = (x + 0.5f - Radius) / Radius, dy = (y + 0.5f - Radius) / Radius;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float alpha = Math.Clamp((1f - d) / Rim, 0f, 1f);
                    pixels[y * DiscSize + x] = new Color32(255, 255, 255, (byte)MathF.Round(alpha * 255f));
                }
            var t = new Texture2D(DiscSize, DiscSize, "Default-Particle") { WrapMode = TextureWrapMode.Clamp };
            t.SetPixels32(pixels);
            t.Apply();
            _disc = t;
            return t;
        }
    }

    /// <summary>The system drawn: the one on the same object (null when there is none).</summary>
    public ParticleSystem? System
    {
        get
        {
            if (!IsAlive(_system)) _system = GetComponent<ParticleSystem>();
            return IsAlive(_system) ? _system : null;
        }
    }

    protected internal override void Awake()
    {
        if (MaterialCount == 0) SharedMaterial = DefaultMaterial;
    }

    protected override Bounds ComputeWorldBounds()
    {
        var system = System;
        return system is not null && ParticleQuads.TryGetBounds(system, out var bounds) ? bounds : new Bounds(Transform.Position, default);
    }

    private protected override string? MissingPart()
    {
        if (System is null) return "it has no particle system on its object";
        if (GetSharedMaterial(0) is null) return "it has no material";
        return null;
    }

    internal override void AddDraws(WorldDrawList list, Camera camera)
    {
        var system = System!;
        int count = system.ParticleCount;
        if (count == 0) return;
        var material = GetSharedMaterial(0)!;
        var texture = ResolveTexture(material, MainTexId);
        int layer = SortingLayer.GetLayerValueFromID(SortingLayerID);
        float distance = list.DistanceOf(FrameBounds.Center);
        for (int first = 0; first < count; first += MaxQuadsPerDraw)
        {
            int quads = Math.Min(MaxQuadsPerDraw, count - first);
            list.Reserve(quads * 4, quads * 6, out var vertices, out var indices, out int firstVertex, out int firstIndex);
            ParticleQuads.Build(system, camera, first, vertices, indices);
            list.Add(new DrawItem
            {
                Kind = DrawKind.Sprite,
                Renderer = this,
                Material = material,
                Texture = texture,
                Queue = material.RenderQueue,
                SortingLayerValue = layer,
                SortingOrder = SortingOrder,
                Distance = distance,
                HasBlock = HasPropertyBlock,
                FirstVertex = firstVertex,
                VertexCount = quads * 4,
                FirstIndex = firstIndex,
                IndexCount = quads * 6,
            });
        }
    }
}
