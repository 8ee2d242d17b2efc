namespace Engine.Desktop.Rendering;

/// <summary>How a material property reaches a shader uniform.</summary>
public enum UIUniformKind
{
    /// <summary>A float property, uniform <c>float</c>.</summary>
    Float,
    /// <summary>A vector property, uniform <c>vec4</c>.</summary>
    Vector,
    /// <summary>A colour property (white when unset), uniform <c>vec4</c>.</summary>
    Color,
    /// <summary>A texture property, uniform <c>sampler2D</c> on its own texture unit (white when unset).</summary>
    Texture,
}
