namespace Engine.Desktop.Rendering;

/// <summary>GLSL 330 sources of a scene shader, registered under an engine shader name (the version line is added).</summary>
/// <remarks>
/// The vertex stage receives <c>vertexPosition</c> (vec3, location 0), <c>vertexColor</c> (vec4, 1) and
/// <c>vertexTexCoord</c> (vec2, 2), meshes also their texture channel 1 at location 3 and uv channel 3 at location 12 (vec4; zero for sprites and lines), with <c>uniform mat4 mvp</c> (object to clip space). The default vertex stage
/// passes <c>fragColor</c> and <c>fragTexCoord</c> (the coordinate after <c>_MainTex_ST</c>) on. Every declared
/// property of the engine shader is set as a uniform of the same name (float, int, vec4; textures as samplers
/// on their own units), with the renderer's property-block values winning; <c>_MainTex</c> is unit 0.
/// Each enabled keyword becomes a <c>#define</c>. Meshes also carry their texture channel 1 as
/// <c>vertexTexCoord1</c> (vec4, location 3) and their uv channel 3 as <c>vertexTexCoord3</c> (vec4, location 12),
/// which the default vertex stage leaves unread. An engine shader may also carry its own stages
/// (<see cref="Engine.Rendering.Shader.Code"/>), built when no source is registered under its name.
/// Instanced draws build the program with <c>INSTANCING</c> defined: the vertex stage then also receives
/// <c>instanceTransform</c> (mat4, locations 4 to 7, object to world) and <c>instanceData0</c> to
/// <c>instanceData3</c> (vec4, 8 to 11: the shader's per-instance properties in declaration order, resolved per
/// renderer), and <c>mvp</c> is the camera's view-projection alone. The default vertex stage multiplies the
/// vertex colour by <c>instanceData0</c> (the built-ins' per-instance "_Color"); their "_Color" uniform is then white.
/// </remarks>
public sealed record SceneShaderSource(string Name, string Fragment, string? Vertex = null)
{
    public const string DefaultVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec4 vertexColor;
        layout(location = 2) in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        #ifdef INSTANCING
        layout(location = 4) in mat4 instanceTransform;
        layout(location = 8) in vec4 instanceData0;
        #endif
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
        #ifdef INSTANCING
            fragColor = vertexColor * instanceData0;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    private const string Textured = """
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color; }
        """;

    public static SceneShaderSource Sprites { get; } = new(Engine.Rendering.Shader.SpritesDefaultName, Textured);
    public static SceneShaderSource UnlitTexture { get; } = new(Engine.Rendering.Shader.UnlitTextureName, Textured);

    public static SceneShaderSource UnlitColor { get; } = new(Engine.Rendering.Shader.UnlitColorName, """
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = fragColor * _Color; }
        """);

    /// <summary>The interface's default shader, for meshes drawn with an interface material (a font's, say) in the world.</summary>
    public static SceneShaderSource UIDefault { get; } = new(Engine.Rendering.Shader.DefaultUIName, Textured);

    /// <summary>Heads-up bars: the texture times the vertex colour, plus the blink colour of texture channel 1 (its rgb
    /// times its alpha) where the texture covers.</summary>
    public static SceneShaderSource HudBar { get; } = new(Engine.Rendering.Shader.HudBarName, """
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in vec4 fragBlink;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb + fragBlink.rgb * fragBlink.a * c.a, c.a);
        }
        """, """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec4 vertexColor;
        layout(location = 2) in vec2 vertexTexCoord;
        layout(location = 3) in vec4 vertexTexCoord1;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec4 fragBlink;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragBlink = vertexTexCoord1;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """);

    /// <summary>Effects: the texture times the vertex colour times "_TintColor".</summary>
    public static SceneShaderSource ParticlesTint { get; } = new(Engine.Rendering.Shader.ParticlesTintName, """
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform vec4 _TintColor;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * fragColor * _TintColor; }
        """);

    /// <summary>Drawn where a shader is missing or does not build: magenta, so it cannot be missed.</summary>
    public static SceneShaderSource Error { get; } = new(Engine.Rendering.Shader.ErrorName, """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """);
}
