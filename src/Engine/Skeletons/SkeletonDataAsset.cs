using Engine.Rendering;
using Skeletal;
using SkeletalBlend = Skeletal.BlendMode;

namespace Engine.Skeletons;

/// <summary>A skeleton file with its atlas, loaded once and shared by every <see cref="SkeletonAnimation"/> that plays it:
/// the skeleton data, the atlas, one texture per atlas page and one material per page and blend mode.</summary>
/// <remarks>
/// Materials use "Sprites/Default" (or <see cref="MaterialShader"/>) with the page as main texture. A page whose colours are premultiplied blends
/// premultiplied; "additive" slots blend additively; "multiply" and "screen" have no blend of their own in the engine
/// and draw as normal slots. Destroying the asset destroys the textures and materials it made.
/// </remarks>
public sealed class SkeletonDataAsset : EngineObject
{
    private readonly Texture2D[] _textures;
    private readonly Dictionary<(AtlasPage, SkeletalBlend), Material> _materials = new();
    private Shader? _shader;

    private SkeletonDataAsset(string name, TextureAtlas atlas, SkeletonData data, Texture2D[] textures, AnimationStateData? stateData) : base(name)
    {
        Atlas = atlas;
        SkeletonData = data;
        _textures = textures;
        StateData = stateData ?? new AnimationStateData(data);
    }

    public TextureAtlas Atlas { get; }
    public SkeletonData SkeletonData { get; }

    /// <summary>Mix durations shared by the animation states made from this asset.</summary>
    public AnimationStateData StateData { get; }

    /// <summary>The shader the page materials are made with ("Sprites/Default" unless set). Setting another one destroys
    /// the materials made so far (renderers still holding them draw nothing until they take the new ones), so set it
    /// before the asset is played.</summary>
    public Shader MaterialShader
    {
        get => _shader ?? Shader.Find(Shader.SpritesDefaultName) ?? throw new InvalidOperationException($"The shader \"{Shader.SpritesDefaultName}\" is not there.");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _shader)) return;
            _shader = value;
            foreach (var m in _materials.Values) if (IsAlive(m)) DestroyImmediate(m);
            _materials.Clear();
        }
    }

    /// <summary>The texture of atlas page <paramref name="pageIndex"/>.</summary>
    public Texture2D PageTexture(int pageIndex) => _textures[pageIndex];

    /// <summary>The material a page is drawn with for a blend mode (the same instance every time).</summary>
    public Material MaterialFor(AtlasPage page, SkeletalBlend blend)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (_materials.TryGetValue((page, blend), out var m) && IsAlive(m)) return m;
        m = new Material(MaterialShader, $"{Name} {page.Image} {blend}") { MainTexture = _textures[page.Index] };
        m.Blend = blend == SkeletalBlend.Additive ? Rendering.BlendMode.Additive
            : page.PremultipliedAlpha ? Rendering.BlendMode.Premultiplied : Rendering.BlendMode.Alpha;
        _materials[(page, blend)] = m;
        return m;
    }

    /// <summary>Loads "<paramref name="name"/>.json" and "<paramref name="name"/>.atlas.json" from the resources folder,
    /// the pages' pictures beside the atlas; null when the skeleton file is not there. Cached by name like other resources.</summary>
    /// <exception cref="FormatException">A file is broken; the message names the file and the field.</exception>
    /// <exception cref="FileNotFoundException">The atlas or a page's picture is missing.</exception>
    public static SkeletonDataAsset? Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            throw new ArgumentException($"Resource name '{name}' must be relative and stay inside the resources folder.", nameof(name));
        var context = EngineContext.Require();
        var key = (name, typeof(SkeletonDataAsset));
        if (context.LoadedAssets.TryGetValue(key, out var cached) && IsAlive(cached)) return (SkeletonDataAsset)cached!;
        string skeleton = Path.Combine(Resources.Folder, name + ".json");
        if (!File.Exists(skeleton)) return null;
        var asset = FromFiles(skeleton, Path.Combine(Resources.Folder, name + ".atlas.json"));
        asset.Name = name;
        context.LoadedAssets[key] = asset;
        return asset;
    }

    /// <summary>Reads a skeleton file and its atlas file; the pages' pictures are read beside the atlas.</summary>
    /// <exception cref="FormatException">A file is broken; the message names the file and the field.</exception>
    /// <exception cref="FileNotFoundException">A file is missing.</exception>
    public static SkeletonDataAsset FromFiles(string skeletonPath, string atlasPath)
    {
        ArgumentNullException.ThrowIfNull(skeletonPath);
        ArgumentNullException.ThrowIfNull(atlasPath);
        if (!File.Exists(atlasPath)) throw new FileNotFoundException($"The atlas file of skeleton '{skeletonPath}' is missing: {atlasPath}", atlasPath);
        if (!File.Exists(skeletonPath)) throw new FileNotFoundException($"The skeleton file is missing: {skeletonPath}", skeletonPath);
        string folder = Path.GetDirectoryName(Path.GetFullPath(atlasPath))!;
        return FromText(File.ReadAllText(skeletonPath), skeletonPath, File.ReadAllText(atlasPath), atlasPath, image =>
        {
            string path = Path.Combine(folder, image);
            if (!File.Exists(path)) throw new FileNotFoundException($"{atlasPath}: the page picture \"{image}\" is missing ({path}).", path);
            return File.ReadAllBytes(path);
        });
    }

    /// <summary>Makes the asset from the two files' text (as an asset package hands them out) and a reader of the pages'
    /// pictures (PNG bytes) by the names the atlas gives them.</summary>
    /// <exception cref="FormatException">A file is broken; the message names the file and the field.</exception>
    public static SkeletonDataAsset FromText(string skeletonJson, string skeletonFileName, string atlasJson, string atlasFileName, Func<string, byte[]> readPage)
    {
        ArgumentNullException.ThrowIfNull(skeletonJson);
        ArgumentNullException.ThrowIfNull(atlasJson);
        ArgumentNullException.ThrowIfNull(readPage);
        var atlas = AtlasJson.Read(atlasJson, atlasFileName);
        var data = SkeletonJson.Read(skeletonJson, skeletonFileName, atlas);
        var textures = new Texture2D[atlas.Pages.Count];
        try
        {
            for (int i = 0; i < textures.Length; i++)
            {
                var page = atlas.Pages[i];
                var texture = Texture2D.FromImage(readPage(page.Image), page.Image);
                if (texture.Width != page.Width || texture.Height != page.Height)
                {
                    DestroyImmediate(texture);
                    throw new FormatException($"{atlasFileName}: pages[{i}]: the picture \"{page.Image}\" is {texture.Width}x{texture.Height}, the atlas says {page.Width}x{page.Height}.");
                }
                texture.FilterMode = page.LinearFilter ? TextureFilterMode.Bilinear : TextureFilterMode.Point;
                texture.WrapMode = TextureWrapMode.Clamp;
                textures[i] = texture;
            }
        }
        catch
        {
            foreach (var t in textures) if (t is not null) DestroyImmediate(t);
            throw;
        }
        return new SkeletonDataAsset(data.Name, atlas, data, textures, null);
    }

    private protected override void OnDestroying()
    {
        base.OnDestroying();
        foreach (var m in _materials.Values) if (IsAlive(m)) DestroyImmediate(m);
        _materials.Clear();
        foreach (var t in _textures) if (IsAlive(t)) DestroyImmediate(t);
    }
}
