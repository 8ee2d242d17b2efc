namespace Engine.Rendering;

/// <summary>GLSL 330 stages of a scene shader, without the version line; each enabled keyword becomes a <c>#define</c>.</summary>
/// <param name="Fragment">The fragment stage.</param>
/// <param name="Vertex">The vertex stage, or null for the scene renderer's default one.</param>
/// <remarks>The inputs and uniforms the stages may use are those of the desktop host's scene shaders
/// (Engine.Desktop.Rendering.SceneShaderSource); a mesh vertex also carries its uv channel 3 at location 12 (vec4).</remarks>
public sealed record ShaderCode(string Fragment, string? Vertex = null);
