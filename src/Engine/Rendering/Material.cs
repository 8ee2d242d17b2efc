using System.Numerics;

namespace Engine.Rendering;

/// <summary>A shader with property values, enabled keywords and render state.</summary>
/// <remarks>
/// A property not set on the material reads as the shader's declared default (a colour the shader does not
/// declare reads white, anything else zero). Keywords select a compiled variant of the shader. The render
/// state starts as the shader's and may be changed per material. A copy (<see cref="Material(Material)"/>)
/// is a new object with its own instance id; changing it never touches the source.
/// </remarks>
public sealed class Material : EngineObject
{
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, Texture?> _textures = new();
    private readonly List<string> _keywords = new();
    private readonly Dictionary<string, bool> _passes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private int _renderQueue = -1;
    private string? _variantKey;
    private int _variantVersion = -1;
    private int _keywordVersion;
    private Shader? _variantShader;

    /// <summary>Makes a material for <paramref name="shader"/>, with the shader's render state.</summary>
    public Material(Shader shader, string? name = null) : base(name ?? shader?.Name)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        var s = shader.RenderState;
        Blend = s.Blend;
        DepthWrite = s.DepthWrite;
        DepthTest = s.DepthTest;
        Cull = s.Cull;
    }

    /// <summary>Copies shader, values, keywords and render state of <paramref name="source"/> into a new material.</summary>
    public Material(Material source) : base(source?.Name)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._passes) _passes[kv.Key] = kv.Value;
        foreach (var kv in source._tags) _tags[kv.Key] = kv.Value;
        _keywords.AddRange(source._keywords);
        _renderQueue = source._renderQueue;
        Blend = source.Blend;
        DepthWrite = source.DepthWrite;
        DepthTest = source.DepthTest;
        Cull = source.Cull;
        EnableInstancing = source.EnableInstancing;
        GlobalIlluminationFlags = source.GlobalIlluminationFlags;
        DoubleSidedGI = source.DoubleSidedGI;
    }

    public Shader Shader { get; set; }

    /// <summary>Drawing order hint; lower draws first. Reads the shader's queue until one is set (set -1 to go back to it).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader.RenderQueue;
        set
        {
            if (value < -1 || value > 5000) throw new ArgumentOutOfRangeException(nameof(value), value, "A render queue lies between 0 and 5000 (-1: the shader's).");
            _renderQueue = value;
            Version++;
        }
    }

    /// <summary>Whether the material draws in the transparent pass (queue above <see cref="Rendering.RenderQueue.GeometryLast"/>).</summary>
    public bool IsTransparent => RenderQueue > Rendering.RenderQueue.GeometryLast;

    public BlendMode Blend { get; set; }
    public bool DepthWrite { get; set; }
    public CompareFunction DepthTest { get; set; }
    public CullMode Cull { get; set; }

    /// <summary>Renderers with the same mesh and this material draw as one instanced draw where the device can.</summary>
    public bool EnableInstancing { get; set; }

    /// <summary>Global-illumination flags, kept as data.</summary>
    public GlobalIlluminationFlags GlobalIlluminationFlags { get; set; } = GlobalIlluminationFlags.EmissiveIsBlack;

    /// <summary>Whether baked lighting treats both faces, kept as data.</summary>
    public bool DoubleSidedGI { get; set; }

    /// <summary>Moves on every change, so renderers and caches notice.</summary>
    public int Version { get; private set; }

    /// <summary>"_Color" (white when unset).</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    /// <summary>"_MainTex"'s scale.</summary>
    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexId);
        set => SetTextureScale(MainTexId, value);
    }

    /// <summary>"_MainTex"'s offset.</summary>
    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    /// <summary>Whether the shader declares the property or a value was set on the material.</summary>
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int id)
        => Shader.HasProperty(id) || _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _colors.ContainsKey(id) || _textures.ContainsKey(id);

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) { _floats[id] = value; Version++; }
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : Shader.FindProperty(id) is { } p ? p.Default.X : 0f;

    /// <summary>Sets an integer property (kept as a float, as shaders take it).</summary>
    public void SetInt(string name, int value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public int GetInt(int id) => (int)GetFloat(id);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) { _vectors[id] = value; Version++; }
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id)
    {
        if (_vectors.TryGetValue(id, out var v)) return v;
        if (_colors.TryGetValue(id, out var c)) return c.ToVector4();
        return Shader.FindProperty(id) is { } p ? p.Default : Vector4.Zero;
    }

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) { _colors[id] = value; Version++; }
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id)
    {
        if (_colors.TryGetValue(id, out var v)) return v;
        if (_vectors.TryGetValue(id, out var vec)) return new Color(vec.X, vec.Y, vec.Z, vec.W);
        if (Shader.FindProperty(id) is { } p) return new Color(p.Default.X, p.Default.Y, p.Default.Z, p.Default.W);
        return Color.White;
    }

    /// <summary>A number, vector or colour set on this material under <paramref name="id"/> (a number in x); false when none is.</summary>
    internal bool TryGetSetValue(int id, out Vector4 value)
    {
        if (_colors.TryGetValue(id, out var c)) { value = c.ToVector4(); return true; }
        if (_vectors.TryGetValue(id, out value)) return true;
        if (_floats.TryGetValue(id, out float f)) { value = new Vector4(f, 0f, 0f, 0f); return true; }
        value = default;
        return false;
    }

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) { _textures[id] = value; Version++; }
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _textures.TryGetValue(id, out var v) && IsAlive(v) ? v : null;

    /// <summary>A texture's scale (1, 1 unless set), kept in its "_ST" vector.</summary>
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(int id)
    {
        var st = GetScaleOffset(id);
        return new Vector2(st.X, st.Y);
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));
    public Vector2 GetTextureOffset(int id)
    {
        var st = GetScaleOffset(id);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);
    public void SetTextureScale(int id, Vector2 scale)
    {
        var st = GetScaleOffset(id);
        SetVector(Shader.ScaleOffsetID(id), new Vector4(scale, st.Z, st.W));
    }

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    public void SetTextureOffset(int id, Vector2 offset)
    {
        var st = GetScaleOffset(id);
        SetVector(Shader.ScaleOffsetID(id), new Vector4(st.X, st.Y, offset.X, offset.Y));
    }

    /// <summary>The texture's (scale x, scale y, offset x, offset y); (1, 1, 0, 0) unless set.</summary>
    public Vector4 GetScaleOffset(int textureId)
        => _vectors.TryGetValue(Shader.ScaleOffsetID(textureId), out var st) ? st : new Vector4(1f, 1f, 0f, 0f);

    /// <summary>The enabled keywords in the order they were enabled.</summary>
    public string[] ShaderKeywords
    {
        get => _keywords.ToArray();
        set
        {
            _keywords.Clear();
            foreach (var k in value ?? []) if (!_keywords.Contains(k)) _keywords.Add(k);
            _keywordVersion++;
            Version++;
        }
    }

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        if (_keywords.Contains(keyword)) return;
        _keywords.Add(keyword);
        _keywordVersion++;
        Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) { _keywordVersion++; Version++; }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Names the compiled variant: the shader's name and the enabled keywords sorted, so the order they were enabled in does not matter.</summary>
    public string VariantKey
    {
        get
        {
            // Keyed on the keywords alone: a value set every frame (a frame index) must not rebuild the text.
            if (_variantKey is not null && _variantVersion == _keywordVersion && ReferenceEquals(_variantShader, Shader)) return _variantKey;
            var sorted = _keywords.ToArray();
            Array.Sort(sorted, StringComparer.Ordinal);
            _variantKey = Shader.Name + "|" + string.Join(";", sorted);
            _variantVersion = _keywordVersion;
            _variantShader = Shader;
            return _variantKey;
        }
    }

    /// <summary>Turns a named pass of the shader on or off (all passes are on until turned off).</summary>
    public void SetShaderPassEnabled(string pass, bool enabled)
    {
        ArgumentException.ThrowIfNullOrEmpty(pass);
        _passes[pass] = enabled;
        Version++;
    }

    public bool GetShaderPassEnabled(string pass) => !_passes.TryGetValue(pass, out bool on) || on;

    /// <summary>Overrides a shader tag (such as "RenderType") for this material; an empty value removes the override.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        if (string.IsNullOrEmpty(value)) _tags.Remove(tag);
        else _tags[tag] = value;
        Version++;
    }

    /// <summary>The material's override of <paramref name="tag"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetTag(string tag, bool searchFallbacks = false, string defaultValue = "")
        => _tags.TryGetValue(tag, out var v) ? v : defaultValue;

    /// <summary>Copies the values of <paramref name="source"/> into this material.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        Version++;
    }
}
