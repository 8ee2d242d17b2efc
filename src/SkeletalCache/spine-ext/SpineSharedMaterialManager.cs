using Engine;
using Engine.Rendering;

namespace SkeletalCache;

/// <summary>The settings a shared material variant is made for: its source material, keywords, shader, instancing,
/// GI flags, render queue and double-sided GI. Equal when every field is.</summary>
public readonly record struct MaterialSettingKey(
    int materialId, ulong keywordFlags1, ulong keywordFlags2, ulong keywordFlags3, ulong keywordFlags4, ulong keywordFlags5,
    int shaderId, bool enableInstancing, int globalIlluminationFlags, int renderQueue, bool doubleSideGI);

/// <summary>Process-wide material variants that differ from a source material only in instancing (and similar
/// settings), shared by every renderer that asks, so cached meshes keep drawing in one batch.</summary>
/// <remarks>Variants are held weakly: one lives while something references it, and is not destroyed with the components
/// that use it. Keywords get ids per shader, at most 320 of them.</remarks>
public static class SpineSharedMaterialManager
{
    public const int MaxKeywords = 320;

    private sealed class ShaderKeywords
    {
        public readonly int Id;
        public readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
        public ShaderKeywords(int id) => Id = id;
    }

    private static readonly Dictionary<Shader, ShaderKeywords> Shaders = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<MaterialSettingKey, WeakReference<Material>> Variants = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, Material> Sources = new();

    /// <summary>The shared variant of <paramref name="material"/> with the instancing setting (and, when given, another
    /// shader, render queue or keywords; a queue of −2 or lower keeps the material's).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A shader would get more than 320 keywords.</exception>
    public static Material FetchSharedMaterialVariant(Material material, bool enableInstancing, Shader? shader = null, int renderQueue = -2, string[]? keywords = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        return FetchSharedMaterialVariant(material, enableInstancing, material.DoubleSidedGI, (int)material.GlobalIlluminationFlags, shader, renderQueue, keywords);
    }

    public static Material FetchSharedMaterialVariant(Material material, bool enableInstancing, bool doubleSideGI, int globalIlluminationFlags, Shader? shader, int renderQueue, string[]? keywords)
    {
        ArgumentNullException.ThrowIfNull(material);
        shader ??= material.Shader;
        if (renderQueue <= -2) renderQueue = material.RenderQueue;
        var words = new ulong[5];
        var ids = KeywordsOf(shader);
        foreach (var k in keywords ?? material.ShaderKeywords)
        {
            if (!ids.Ids.TryGetValue(k, out int id))
            {
                id = ids.Ids.Count;
                if (id >= MaxKeywords) throw new ArgumentOutOfRangeException(nameof(keywords), k, $"Number of keywords exceeded limit: {MaxKeywords}, Current: {ids.Ids.Count}, Current Keyword: {k}");
                ids.Ids[k] = id;
            }
            words[id / 64] |= 1UL << (id % 64);
        }
        var key = new MaterialSettingKey(material.InstanceId, words[0], words[1], words[2], words[3], words[4], ids.Id,
            enableInstancing, globalIlluminationFlags, renderQueue, doubleSideGI);
        if (Variants.TryGetValue(key, out var weak) && weak.TryGetTarget(out var live) && EngineObject.IsAlive(live)) return live;

        var variant = new Material(shader, Name(material, enableInstancing, doubleSideGI, globalIlluminationFlags, shader, renderQueue, keywords));
        variant.CopyPropertiesFrom(material);
        // Blend, depth and cull are per material in this engine (not shader properties), so they travel with the properties.
        variant.Blend = material.Blend;
        variant.DepthWrite = material.DepthWrite;
        variant.DepthTest = material.DepthTest;
        variant.Cull = material.Cull;
        variant.EnableInstancing = enableInstancing;
        variant.RenderQueue = renderQueue;
        variant.GlobalIlluminationFlags = (GlobalIlluminationFlags)globalIlluminationFlags;
        variant.DoubleSidedGI = doubleSideGI;
        variant.ShaderKeywords = keywords ?? material.ShaderKeywords;
        Variants[key] = new WeakReference<Material>(variant);
        Sources.AddOrUpdate(variant, material);
        return variant;
    }

    /// <summary>The material a variant was made from (null for a material that is no variant).</summary>
    public static Material? SourceOf(Material variant)
        => Sources.TryGetValue(variant, out var source) && EngineObject.IsAlive(source) ? source : null;

    private static ShaderKeywords KeywordsOf(Shader shader)
    {
        if (!Shaders.TryGetValue(shader, out var k))
        {
            k = new ShaderKeywords(Shaders.Count + 1);
            Shaders[shader] = k;
        }
        return k;
    }

    private static string Name(Material source, bool enableInstancing, bool doubleSideGI, int giFlags, Shader shader, int renderQueue, string[]? keywords)
    {
        var name = new System.Text.StringBuilder(source.Name);
        if (enableInstancing != source.EnableInstancing) name.Append(enableInstancing ? "_Instancing" : "_NoInstancing");
        if (doubleSideGI != source.DoubleSidedGI) name.Append(doubleSideGI ? "_dbsGI" : "_NodbsGI");
        if (giFlags != (int)source.GlobalIlluminationFlags) name.Append("_gif(").Append(((GlobalIlluminationFlags)giFlags).ToString()).Append(')');
        if (!ReferenceEquals(shader, source.Shader)) name.Append('_').Append(shader?.Name ?? "null");
        if (renderQueue != source.RenderQueue) name.Append("_que(").Append(renderQueue).Append(')');
        if (keywords is not null) foreach (var k in keywords) name.Append('_').Append(k);
        return name.Append("_Clone").ToString();
    }
}
