namespace Engine.Rendering;

/// <summary>A named shader: its declared properties with their defaults and the render state its materials start with.</summary>
/// <remarks>
/// The engine knows a shader by name only; the desktop host compiles the GLSL source registered under that name
/// (one program per set of enabled keywords). The registry is process-wide, shared by the canvas renderer and the
/// scene renderer, so a material draws with the same program wherever it is used.
/// </remarks>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = new();
    private static readonly Dictionary<int, int> ScaleOffsetIds = new();
    private readonly HashSet<int> _properties;
    private readonly Dictionary<int, ShaderProperty> _declared = new();
    private readonly List<ShaderProperty> _declaredInOrder = new();
    private ShaderCode? _code;

    /// <summary>Name of the interface system's default shader.</summary>
    public const string DefaultUIName = "UI/Default";

    /// <summary>Sprites: texture times vertex colour times "_Color", alpha blended, transparent queue.</summary>
    public const string SpritesDefaultName = "Sprites/Default";

    /// <summary>Texture times "_Color", opaque.</summary>
    public const string UnlitTextureName = "Unlit/Texture";

    /// <summary>"_Color" alone, opaque.</summary>
    public const string UnlitColorName = "Unlit/Color";

    /// <summary>What a renderer draws with when its own shader cannot: a loud magenta.</summary>
    public const string ErrorName = "Hidden/Error";

    /// <summary>Signed-distance-field text: face, outline and underlay from the distance atlas.</summary>
    /// <remarks>
    /// Properties: "_FaceColor", "_FaceDilate", "_OutlineSoftness" (face softness), "_OutlineColor", "_OutlineWidth",
    /// "_UnderlayColor", "_UnderlayOffsetX", "_UnderlayOffsetY", "_UnderlayDilate", "_UnderlaySoftness" and
    /// "_SdfPadding" (the atlas's distance range in texels). Keywords: "OUTLINE_ON" draws the outline, "UNDERLAY_ON" a
    /// shadow behind the glyphs, "UNDERLAY_INNER" one inside them. Distances, widths and offsets are fractions of the
    /// distance range, so a width of 1 is the whole range outside the glyph.
    /// </remarks>
    public const string SdfTextName = "UI/SDF Text";

    /// <summary>Classic text with its outline drawn in one pass from the vertex channels.</summary>
    /// <remarks>
    /// Texture channel 0 holds the glyph's atlas coordinate (x, y), the outline width in atlas texels (z) and a grey
    /// flag (w); channel 1 the glyph's atlas rectangle (u min, v min, u max, v max), outside which nothing is sampled;
    /// channel 2 the outline colour. The canvas must carry channels 1 and 2.
    /// </remarks>
    public const string OutlineTextName = "UI/Outline Text";
    /// <summary>Heads-up bars drawn as world meshes: texture times vertex colour, plus the blink colour that each vertex
    /// carries in texture channel 1 (rgb added, weighted by its alpha, inside the texture's coverage).</summary>
    public const string HudBarName = "Hud/ProgressBar";

    /// <summary>Effects (particles, sprites): texture times vertex colour times "_TintColor", alpha blended; fading an
    /// effect lowers the tint's alpha.</summary>
    public const string ParticlesTintName = "Particles/Tint";

    static Shader()
    {
        Register(DefaultUIName, "_Color", "_MainTex");
        Declare(SpritesDefaultName, ShaderRenderState.Transparent,
            ShaderProperty.Texture("_MainTex"), ShaderProperty.Colour("_Color", Color.White, perInstance: true));
        Declare(UnlitTextureName, ShaderRenderState.Opaque,
            ShaderProperty.Texture("_MainTex"), ShaderProperty.Colour("_Color", Color.White, perInstance: true));
        Declare(UnlitColorName, ShaderRenderState.Opaque, ShaderProperty.Colour("_Color", Color.White, perInstance: true));
        Declare(ErrorName, ShaderRenderState.Opaque with { Cull = CullMode.Off });
        Declare(SdfTextName, ShaderRenderState.Transparent,
            ShaderProperty.Texture("_MainTex"), ShaderProperty.Colour("_Color", Color.White),
            ShaderProperty.Colour("_FaceColor", Color.White), ShaderProperty.Float("_FaceDilate"), ShaderProperty.Float("_OutlineSoftness"),
            ShaderProperty.Colour("_OutlineColor", Color.Black), ShaderProperty.Float("_OutlineWidth"),
            ShaderProperty.Colour("_UnderlayColor", new Color(0f, 0f, 0f, 0.5f)), ShaderProperty.Float("_UnderlayOffsetX"),
            ShaderProperty.Float("_UnderlayOffsetY"), ShaderProperty.Float("_UnderlayDilate"), ShaderProperty.Float("_UnderlaySoftness"),
            ShaderProperty.Float("_SdfPadding", 6f));
        Declare(OutlineTextName, ShaderRenderState.Transparent, ShaderProperty.Texture("_MainTex"), ShaderProperty.Colour("_Color", Color.White));
        Declare(HudBarName, ShaderRenderState.Transparent, ShaderProperty.Texture("_MainTex"));
        Declare(ParticlesTintName, ShaderRenderState.Transparent,
            ShaderProperty.Texture("_MainTex"), ShaderProperty.Colour("_TintColor", Color.White));
    }

    private Shader(string name, IEnumerable<string> properties)
    {
        Name = name;
        _properties = new HashSet<int>(properties.Select(PropertyToID));
    }

    public string Name { get; }

    /// <summary>The render state new materials of this shader start with.</summary>
    public ShaderRenderState RenderState { get; private set; } = ShaderRenderState.Transparent;

    /// <summary>The render queue new materials of this shader start with.</summary>
    public int RenderQueue => RenderState.Queue;

    /// <summary>Properties declared with a kind and a default, in declaration order.</summary>
    public IReadOnlyList<ShaderProperty> Properties => _declaredInOrder;

    /// <summary>Whether any declared property travels per instance in instanced draws.</summary>
    public bool HasPerInstanceProperties { get; private set; }

    /// <summary>GLSL that code outside the desktop host ships with the shader; the scene renderer builds it when no source of its own is registered under the name.</summary>
    /// <remarks>Setting it moves <see cref="Version"/>, so a renderer that built the previous text builds again.</remarks>
    public ShaderCode? Code
    {
        get => _code;
        set
        {
            lock (Registry)
            {
                _code = value;
                Version++;
            }
        }
    }

    /// <summary>Declares (or returns the already declared) shader <paramref name="name"/> with its property names.</summary>
    public static Shader Register(string name, params string[] properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(properties);
        lock (Registry)
        {
            if (Registry.TryGetValue(name, out var existing))
            {
                foreach (var p in properties) existing._properties.Add(PropertyToID(p));
                return existing;
            }
            var shader = new Shader(name, properties);
            Registry[name] = shader;
            return shader;
        }
    }

    /// <summary>Declares shader <paramref name="name"/> with typed properties and a render state; a second declaration replaces both.</summary>
    /// <exception cref="ArgumentException">A property name is empty or declared twice.</exception>
    public static Shader Declare(string name, ShaderRenderState state, params ShaderProperty[] properties)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(properties);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in properties)
        {
            if (p is null || string.IsNullOrEmpty(p.Name)) throw new ArgumentException($"Shader '{name}' has a property without a name.", nameof(properties));
            if (!seen.Add(p.Name)) throw new ArgumentException($"Shader '{name}' declares '{p.Name}' twice.", nameof(properties));
        }
        var shader = Register(name);
        lock (Registry)
        {
            shader.RenderState = state;
            shader._declared.Clear();
            shader._declaredInOrder.Clear();
            foreach (var p in properties)
            {
                shader._declared[p.Id] = p;
                shader._declaredInOrder.Add(p);
                shader._properties.Add(p.Id);
            }
            shader.HasPerInstanceProperties = properties.Any(p => p.PerInstance);
            shader.Version++;
        }
        return shader;
    }

    /// <summary>Moves each time the declaration changes.</summary>
    public int Version { get; private set; }

    /// <summary>The declared shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (Registry) return Registry.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(int id) => _properties.Contains(id);

    public bool HasProperty(string name) => HasProperty(PropertyToID(name));

    /// <summary>The typed declaration of a property, or null when it was declared by name only or not at all.</summary>
    public ShaderProperty? FindProperty(int id) => _declared.TryGetValue(id, out var p) ? p : null;

    /// <summary>A process-wide number for a property name; faster to pass around than the name.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (PropertyIds)
        {
            if (PropertyIds.TryGetValue(name, out int id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    /// <summary>The name behind a property number.</summary>
    public static string PropertyName(int id)
    {
        lock (PropertyIds) return (uint)id < (uint)PropertyNames.Count ? PropertyNames[id] : throw new ArgumentOutOfRangeException(nameof(id));
    }

    /// <summary>The id of a texture's scale and offset vector: the texture's name with "_ST" (scale x, scale y, offset x, offset y).</summary>
    public static int ScaleOffsetID(int textureId)
    {
        lock (ScaleOffsetIds)
        {
            if (ScaleOffsetIds.TryGetValue(textureId, out int st)) return st;
            st = PropertyToID(PropertyName(textureId) + "_ST");
            ScaleOffsetIds[textureId] = st;
            return st;
        }
    }

    public override string ToString() => Name;
}
