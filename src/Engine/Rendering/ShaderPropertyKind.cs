namespace Engine.Rendering;

/// <summary>The kind of a shader property; the numbers are the ones serialised data carries.</summary>
public enum ShaderPropertyKind
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    Texture = 4,
    Int = 5,
}
