using System.Numerics;
using Engine;
using Engine.Rendering;

namespace SpineToFrameAnimation;

/// <summary>One atlas of a whole-skeleton bake: the colour atlas, the raw bytes of its float data texture and how its sprite records are laid out.</summary>
/// <remarks>
/// The data texture holds <see cref="size"/> texels of four little-endian floats, row 0 at the bottom; element e is
/// the texel at linear position e × <see cref="atlasPixel"/>. Data textures are shared process-wide by data asset;
/// the material is this record's own unless one was given to it.
/// </remarks>
[Serializable]
public sealed class AtlasInfo
{
    private static readonly Dictionary<int, Texture2D> DataTextures = new();
    private static readonly HashSet<int> ReportedAtlases = new();
    private static readonly int BaseMapId = Shader.PropertyToID("_BaseMap");
    private static readonly int FrameInfoMapId = Shader.PropertyToID("_FrameInfoMap");
    private static readonly int AtlasPixelId = Shader.PropertyToID("_AtlasPixel");
    private static readonly int SurfaceId = Shader.PropertyToID("_Surface");
    private static readonly int BlendId = Shader.PropertyToID("_Blend");
    private static readonly int SrcBlendId = Shader.PropertyToID("_SrcBlend");
    private static readonly int DstBlendId = Shader.PropertyToID("_DstBlend");
    private static readonly int SrcBlendAlphaId = Shader.PropertyToID("_SrcBlendAlpha");
    private static readonly int DstBlendAlphaId = Shader.PropertyToID("_DstBlendAlpha");
    [NonSerialized] private Dictionary<int, Vector4>? _elements;
    [NonSerialized] private Material? _made;

    /// <summary>The colour atlas.</summary>
    public Texture2D? texture;

    /// <summary>The raw bytes of the data texture.</summary>
    public TextAsset? atlas;

    /// <summary>Width and height of the data texture in texels.</summary>
    public Vector2Int size;

    /// <summary>The shader of the material built for this atlas.</summary>
    public Shader? shader;

    /// <summary>Texels from one data element to the next.</summary>
    public int atlasPixel = 1;

    /// <summary>The atlas's material: built on demand, or given.</summary>
    public Material? mat;

    /// <summary>The keyword enabled on the material: <see cref="FrameAnimationShaders.VertexKeyword"/> or <see cref="FrameAnimationShaders.RangeKeyword"/>.</summary>
    public string shaderKeyword = "";

    /// <summary>A record over the same textures, data and shader with no material yet: a player given it draws with a material of its own.</summary>
    public AtlasInfo CloneWithoutMaterial() => new()
    {
        texture = texture, atlas = atlas, size = size, shader = shader, atlasPixel = atlasPixel, shaderKeyword = shaderKeyword,
    };

    /// <summary>The atlas's material: <see cref="mat"/> while it carries the data texture and the keyword, else a new one built from <see cref="shader"/>.</summary>
    /// <remarks>A material given to the record that lacks them is left alone (others may draw with it); only one this record made is destroyed when replaced.</remarks>
    public Material material
    {
        get
        {
            if (EngineObject.IsAlive(mat) && mat!.GetTexture(FrameInfoMapId) != null && mat.IsKeywordEnabled(shaderKeyword)) return mat;
            if (EngineObject.IsAlive(_made) && ReferenceEquals(_made, mat)) EngineObject.Destroy(_made);
            var m = new Material(shader ?? FrameAnimationShaders.AtlasSkeleton, texture == null ? "frame atlas" : texture.Name);
            m.SetTexture(BaseMapId, texture);
            m.MainTexture = texture;
            if (atlasPixel != 1) m.SetInt(AtlasPixelId, atlasPixel);
            m.SetTexture(FrameInfoMapId, dataTexture);
            if (!string.IsNullOrEmpty(shaderKeyword)) m.EnableKeyword(shaderKeyword);
            m.SetFloat(SurfaceId, 1f);
            m.EnableKeyword("_SURFACE_TYPE_TRANSPARENT");
            m.SetFloat(BlendId, 0f);
            m.SetFloat(SrcBlendId, 5f);
            m.SetFloat(DstBlendId, 10f);
            m.SetFloat(SrcBlendAlphaId, 1f);
            m.SetFloat(DstBlendAlphaId, 10f);
            m.EnableKeyword("_ALPHAPREMULTIPLY_ON");
            m.EnableKeyword("_ALPHAMODULATE_ON");
            m.SetOverrideTag("RenderType", "Transparent");
            m.SetShaderPassEnabled("DepthOnly", false);
            m.Blend = BlendMode.Alpha;
            m.DepthWrite = false;
            m.RenderQueue = RenderQueue.Transparent;
            // Every player of one material is drawn in one call.
            m.EnableInstancing = true;
            _made = m;
            mat = m;
            return m;
        }
    }

    /// <summary>The data texture, shared by every record of the same data asset; a float texture readable on the main processor.</summary>
    /// <remarks>Data whose length does not fit <see cref="size"/> is reported once and leaves the texture zero, so every sprite of it is empty.</remarks>
    public Texture2D? dataTexture
    {
        get
        {
            if (atlas == null || size.X <= 0 || size.Y <= 0) return null;
            if (DataTextures.TryGetValue(atlas.InstanceId, out var existing) && EngineObject.IsAlive(existing)) return existing;
            var t = new Texture2D(size.X, size.Y, TextureFormat.RGBAFloat, mipChain: false, linear: false, name: atlas.Name)
            {
                FilterMode = TextureFilterMode.Point,
                WrapMode = TextureWrapMode.Clamp,
            };
            int expected = size.X * size.Y * 16;
            if (atlas.Bytes.Length == expected) t.LoadRawTextureData(atlas.Bytes);
            else if (ReportedAtlases.Add(atlas.InstanceId))
                Log.Error("Frame data '{0}' holds {1} bytes; a {2}x{3} float texture takes {4}. Its sprites are drawn empty.", atlas.Name, atlas.Bytes.Length, size.X, size.Y, expected);
            t.Apply(makeNoLongerReadable: false);
            DataTextures[atlas.InstanceId] = t;
            return t;
        }
    }

    /// <summary>The data element <paramref name="index"/> (red, green, blue, alpha); zero when it lies outside the data.</summary>
    public Vector4 this[int index]
    {
        get
        {
            _elements ??= new Dictionary<int, Vector4>();
            if (_elements.TryGetValue(index, out var value)) return value;
            value = Vector4.Zero;
            var data = dataTexture;
            long p = (long)index * Math.Max(1, atlasPixel);
            if (data != null && index >= 0 && p < (long)size.X * size.Y)
                value = data.ReadTexel((int)(p % size.X), (int)(p / size.X)).ToVector4();
            _elements[index] = value;
            return value;
        }
    }

    /// <summary>Whether sprite <paramref name="spriteIndex"/>'s whole record lies inside the data.</summary>
    public bool HasSprite(int spriteIndex)
    {
        int per = FrameAnimationShaders.ElementsPerSprite(shaderKeyword);
        if (per == 0 || spriteIndex < 0) return false;
        long last = ((long)spriteIndex * per + per - 1) * Math.Max(1, atlasPixel);
        return last < (long)size.X * size.Y;
    }
}
