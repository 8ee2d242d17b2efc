using System.Numerics;
using Engine;
using Engine.Rendering;

namespace NativeScripts.UI;

/// <summary>Kinds of animatable material properties, as clip data names them.</summary>
public enum ShaderPropertyType
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    Texture = 4,
}

/// <summary>One animatable material property: its name and kind, and the copy of its value from a property block into a material.</summary>
[Serializable]
public class WAnimatableProperty : ISerializationCallbacks
{
    [Serialized] private string m_Name = "";
    [Serialized] private ShaderPropertyType m_Type = ShaderPropertyType.Vector;

    public WAnimatableProperty() { }

    public WAnimatableProperty(string name, ShaderPropertyType type)
    {
        m_Name = name ?? "";
        m_Type = type;
        OnAfterDeserialize();
    }

    /// <summary>The shader property id of the name.</summary>
    public int id { get; private set; }

    public string name => m_Name;

    public ShaderPropertyType type => m_Type;

    public void OnAfterDeserialize() => id = Shader.PropertyToID(m_Name ?? "");

    /// <summary>Copies this property's value from <paramref name="mpb"/> into <paramref name="material"/>; zero values
    /// (and a missing texture) are never copied, and a material without the property is left alone.</summary>
    public void UpdateMaterialProperties(Material material, MaterialPropertyBlock mpb)
    {
        if (!material.HasProperty(id)) return;
        switch (m_Type)
        {
            case ShaderPropertyType.Color:
            {
                var c = mpb.GetColor(id);
                if (c != Color.Clear) material.SetColor(id, c);
                break;
            }
            case ShaderPropertyType.Vector:
            {
                var v = mpb.GetVector(id);
                if (Vector4.DistanceSquared(v, Vector4.Zero) >= 1e-10f) material.SetVector(id, v);
                break;
            }
            case ShaderPropertyType.Float or ShaderPropertyType.Range:
            {
                float f = mpb.GetFloat(id);
                if (f != 0f) material.SetFloat(id, f);
                break;
            }
            case ShaderPropertyType.Texture:
            {
                var t = mpb.GetTexture(id);
                if (t is not null) material.SetTexture(id, t);
                break;
            }
        }
    }
}

/// <summary>A comparable snapshot of one material property value.</summary>
public struct WMaterialValue : IEquatable<WMaterialValue>
{
    public ShaderPropertyType m_Type;
    public int m_Id;
    public Vector4 m_Vec4Val;
    public float m_FloatVal;
    public Texture? m_Texture;

    /// <summary>The material's value, when it has the property.</summary>
    public WMaterialValue(Material mat, int type, int id)
    {
        m_Type = (ShaderPropertyType)type;
        m_Id = id;
        m_Vec4Val = Vector4.Zero;
        m_FloatVal = 0f;
        m_Texture = null;
        if (mat is null || !mat.HasProperty(id) || type is < 0 or > 4) return;
        switch (m_Type)
        {
            case ShaderPropertyType.Color: m_Vec4Val = mat.GetColor(id).ToVector4(); break;
            case ShaderPropertyType.Vector: m_Vec4Val = mat.GetVector(id); break;
            case ShaderPropertyType.Texture: m_Texture = mat.GetTexture(id); break;
            default: m_FloatVal = mat.GetFloat(id); break;
        }
    }

    /// <summary>The block's value.</summary>
    public WMaterialValue(MaterialPropertyBlock matPropBlock, int type, int id)
    {
        m_Type = (ShaderPropertyType)type;
        m_Id = id;
        m_Vec4Val = Vector4.Zero;
        m_FloatVal = 0f;
        m_Texture = null;
        if (matPropBlock is null) return;
        switch (m_Type)
        {
            case ShaderPropertyType.Color: m_Vec4Val = matPropBlock.GetColor(id).ToVector4(); break;
            case ShaderPropertyType.Vector: m_Vec4Val = matPropBlock.GetVector(id); break;
            case ShaderPropertyType.Texture: m_Texture = matPropBlock.GetTexture(id); break;
            case ShaderPropertyType.Float or ShaderPropertyType.Range: m_FloatVal = matPropBlock.GetFloat(id); break;
        }
    }

    public static bool operator ==(WMaterialValue a, WMaterialValue b)
    {
        if (a.m_Type != b.m_Type) return false;
        return a.m_Type switch
        {
            ShaderPropertyType.Color or ShaderPropertyType.Vector => Vector4.DistanceSquared(a.m_Vec4Val, b.m_Vec4Val) < 1e-10f,
            ShaderPropertyType.Float or ShaderPropertyType.Range => a.m_FloatVal == b.m_FloatVal,
            ShaderPropertyType.Texture => ReferenceEquals(a.m_Texture, b.m_Texture),
            _ => false,
        };
    }

    public static bool operator !=(WMaterialValue a, WMaterialValue b) => !(a == b);

    public readonly bool Equals(WMaterialValue other) => this == other;

    public override readonly bool Equals(object? obj) => obj is WMaterialValue v && this == v;

    public override readonly int GetHashCode() => HashCode.Combine(m_Type, m_Id, m_Vec4Val, m_FloatVal, m_Texture);
}

/// <summary>Copying the animated values a renderer's block holds into a material.</summary>
internal static class AnimatedProperties
{
    /// <summary>Reads <paramref name="renderer"/>'s block into <paramref name="scratch"/> and copies every property, in order; nothing when the block is empty.</summary>
    public static void UpdateMaterialProperties(Material mat, Renderer renderer, WAnimatableProperty[] properties, MaterialPropertyBlock scratch)
    {
        renderer.GetPropertyBlock(scratch);
        if (scratch.IsEmpty) return;
        foreach (var p in properties) p?.UpdateMaterialProperties(mat, scratch);
        scratch.Clear();
    }
}
