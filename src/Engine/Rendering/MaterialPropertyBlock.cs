using System.Numerics;

namespace Engine.Rendering;

/// <summary>Per-renderer property values that win over the renderer's materials at draw time.</summary>
/// <remarks>
/// Two renderers sharing one material can show different colours, textures or offsets without a material copy
/// (which would split their batches and cost a material object each). A renderer keeps its own copy of a block:
/// <see cref="Renderer.SetPropertyBlock"/> copies the values in, <see cref="Renderer.GetPropertyBlock"/> copies
/// them out, so one block object can serve as scratch for many renderers. Setting values reuses the storage,
/// so a block written every frame allocates nothing after its first frame.
/// </remarks>
public sealed class MaterialPropertyBlock
{
    // Made on the first value: most renderers never hold one, and a scene has thousands of renderers.
    private Entry[] _entries = [];
    private int _count;

    /// <summary>Whether the block holds no value.</summary>
    public bool IsEmpty => _count == 0;

    /// <summary>How many values the block holds.</summary>
    public int Count => _count;

    /// <summary>Moves on every change.</summary>
    public int Version { get; private set; }

    public void Clear()
    {
        if (_count == 0) return;
        Array.Clear(_entries, 0, _count);
        _count = 0;
        Version++;
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Set(id, ShaderPropertyKind.Float, new Vector4(value, 0f, 0f, 0f), null);
    public void SetInt(string name, int value) => SetInt(Shader.PropertyToID(name), value);
    public void SetInt(int id, int value) => Set(id, ShaderPropertyKind.Int, new Vector4(value, 0f, 0f, 0f), null);
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Set(id, ShaderPropertyKind.Vector, value, null);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int id, Color value) => Set(id, ShaderPropertyKind.Color, value.ToVector4(), null);

    /// <summary>Sets a texture; null is a value too (it hides the material's texture with none).</summary>
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Set(id, ShaderPropertyKind.Texture, Vector4.Zero, value);

    /// <summary>The float under <paramref name="id"/> (an int reads as its float), or 0 when none is set.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => TryGet(id, out var e) && e.Kind is ShaderPropertyKind.Float or ShaderPropertyKind.Int ? e.Value.X : 0f;
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public int GetInt(int id) => (int)GetFloat(id);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => TryGet(id, out var e) && e.Kind is ShaderPropertyKind.Vector or ShaderPropertyKind.Color ? e.Value : Vector4.Zero;

    /// <summary>The colour under <paramref name="id"/>, or clear black (0, 0, 0, 0) when none is set.</summary>
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => TryGet(id, out var e) && e.Kind == ShaderPropertyKind.Texture && EngineObject.IsAlive(e.Texture) ? e.Texture : null;

    public bool HasFloat(int id) => TryGet(id, out var e) && e.Kind == ShaderPropertyKind.Float;
    public bool HasInt(int id) => TryGet(id, out var e) && e.Kind == ShaderPropertyKind.Int;
    public bool HasVector(int id) => TryGet(id, out var e) && e.Kind == ShaderPropertyKind.Vector;
    public bool HasColor(int id) => TryGet(id, out var e) && e.Kind == ShaderPropertyKind.Color;
    public bool HasTexture(int id) => TryGet(id, out var e) && e.Kind == ShaderPropertyKind.Texture;

    /// <summary>Whether any value is set under <paramref name="id"/>.</summary>
    public bool HasProperty(int id) => IndexOf(id) >= 0;
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>The value set under <paramref name="id"/>, with its kind; false when none is.</summary>
    public bool TryGetValue(int id, out ShaderPropertyKind kind, out Vector4 value, out Texture? texture)
    {
        if (TryGet(id, out var e))
        {
            kind = e.Kind;
            value = e.Value;
            texture = EngineObject.IsAlive(e.Texture) ? e.Texture : null;
            return true;
        }
        kind = default;
        value = default;
        texture = null;
        return false;
    }

    /// <summary>The id of the <paramref name="index"/>-th value, in the order values were first set.</summary>
    public int PropertyIdAt(int index) => (uint)index < (uint)_count ? _entries[index].Id : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Replaces this block's values with those of <paramref name="source"/>.</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        if (_entries.Length < source._count) _entries = new Entry[source._entries.Length];
        Array.Clear(_entries, 0, _count);
        Array.Copy(source._entries, _entries, source._count);
        _count = source._count;
        Version++;
    }

    /// <summary>Whether both blocks hold the same values (same ids, kinds and values, in any order).</summary>
    public bool ContentEquals(MaterialPropertyBlock other)
    {
        if (other._count != _count) return false;
        for (int i = 0; i < _count; i++)
        {
            var e = _entries[i];
            if (!other.TryGet(e.Id, out var o) || o.Kind != e.Kind || o.Value != e.Value || !ReferenceEquals(o.Texture, e.Texture)) return false;
        }
        return true;
    }

    private void Set(int id, ShaderPropertyKind kind, Vector4 value, Texture? texture)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Property '{Shader.PropertyName(id)}' takes finite values only.");
        int i = IndexOf(id);
        if (i < 0)
        {
            if (_count == _entries.Length) Array.Resize(ref _entries, Math.Max(4, _count * 2));
            i = _count++;
        }
        _entries[i] = new Entry(id, kind, value, texture);
        Version++;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _count; i++)
            if (_entries[i].Id == id) return i;
        return -1;
    }

    private bool TryGet(int id, out Entry entry)
    {
        int i = IndexOf(id);
        entry = i >= 0 ? _entries[i] : default;
        return i >= 0;
    }

    private readonly record struct Entry(int Id, ShaderPropertyKind Kind, Vector4 Value, Texture? Texture);
}
