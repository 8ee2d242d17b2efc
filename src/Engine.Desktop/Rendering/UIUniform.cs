namespace Engine.Desktop.Rendering;

/// <summary>A material property a shader reads, by name and kind.</summary>
public readonly record struct UIUniform(string Name, UIUniformKind Kind);
