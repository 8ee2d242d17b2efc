using System.Numerics;

namespace Engine.Rendering;

/// <summary>A property a shader declares: its name, kind and default value.</summary>
/// <param name="Name">The uniform name, such as "_Color".</param>
/// <param name="Kind">What it holds.</param>
/// <param name="Default">The default for numbers, vectors and colours (a float is the x component).</param>
/// <param name="DefaultTexture">For textures: "white", "black", "grey" or "bump"; the texture drawn when none is set.</param>
/// <param name="PerInstance">Whether instanced draws carry the value per instance (from each renderer's block).</param>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 Default = default, string DefaultTexture = "white", bool PerInstance = false)
{
    public int Id { get; } = Shader.PropertyToID(Name);

    public static ShaderProperty Float(string name, float value = 0f) => new(name, ShaderPropertyKind.Float, new Vector4(value, 0f, 0f, 0f));
    public static ShaderProperty Int(string name, int value = 0) => new(name, ShaderPropertyKind.Int, new Vector4(value, 0f, 0f, 0f));
    public static ShaderProperty Vector(string name, Vector4 value = default) => new(name, ShaderPropertyKind.Vector, value);
    public static ShaderProperty Colour(string name, Color value, bool perInstance = false) => new(name, ShaderPropertyKind.Color, value.ToVector4(), PerInstance: perInstance);
    public static ShaderProperty Texture(string name, string defaultTexture = "white") => new(name, ShaderPropertyKind.Texture, DefaultTexture: defaultTexture);
}
