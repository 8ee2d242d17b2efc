namespace Engine.Desktop.Rendering;

/// <summary>GLSL 330 sources of an interface shader, registered under an engine shader name.</summary>
/// <remarks>
/// The vertex stage receives the interface vertex layout: <c>vertexPosition</c> (vec3, location 0),
/// <c>vertexColor</c> (vec4, 1), <c>vertexUv0</c> to <c>vertexUv3</c> (vec4, 2 to 5), <c>vertexNormal</c> (vec3, 6)
/// and <c>vertexTangent</c> (vec4, 7), plus <c>uniform mat4 mvp</c>. The default vertex stage passes
/// <c>fragColor</c>, <c>fragUv0</c> to <c>fragUv3</c> and <c>fragWorld</c> (world x and y) on. Every stage gets
/// <c>_MainTex</c> (the batch's texture), <c>_ClipRect</c> (x min, y min, x max, y max in world units) and
/// <c>_UseClip</c> (1 when the batch is clipped). Each enabled material keyword becomes a <c>#define</c> line
/// after the version line, so one source yields a program per keyword set.
/// </remarks>
/// <param name="Name">The engine shader name (as in <see cref="Engine.Rendering.Shader.Name"/>).</param>
/// <param name="Fragment">The fragment stage, without the version line.</param>
/// <param name="Vertex">The vertex stage without the version line, or null for the default one.</param>
/// <param name="Uniforms">Material properties set as uniforms before each draw.</param>
public sealed record UIShaderSource(string Name, string Fragment, string? Vertex, IReadOnlyList<UIUniform> Uniforms)
{
    /// <summary>The vertex stage every shader gets unless it brings its own.</summary>
    public const string DefaultVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec4 vertexColor;
        layout(location = 2) in vec4 vertexUv0;
        layout(location = 3) in vec4 vertexUv1;
        layout(location = 4) in vec4 vertexUv2;
        layout(location = 5) in vec4 vertexUv3;
        layout(location = 6) in vec3 vertexNormal;
        layout(location = 7) in vec4 vertexTangent;
        uniform mat4 mvp;
        out vec4 fragColor;
        out vec4 fragUv0;
        out vec4 fragUv1;
        out vec4 fragUv2;
        out vec4 fragUv3;
        out vec2 fragWorld;
        void main()
        {
            fragColor = vertexColor;
            fragUv0 = vertexUv0;
            fragUv1 = vertexUv1;
            fragUv2 = vertexUv2;
            fragUv3 = vertexUv3;
            fragWorld = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The default interface shader: texture times vertex colour times "_Color", clipped to the batch's rectangle.</summary>
    /// <remarks>Keyword "UI_ALPHACLIP" drops nearly transparent fragments.</remarks>
    public static UIShaderSource Default { get; } = new(Engine.Rendering.Shader.DefaultUIName, """
        in vec4 fragColor;
        in vec4 fragUv0;
        in vec2 fragWorld;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform int _UseClip;
        out vec4 finalColor;
        void main()
        {
            if (_UseClip != 0 && (fragWorld.x < _ClipRect.x || fragWorld.y < _ClipRect.y || fragWorld.x >= _ClipRect.z || fragWorld.y >= _ClipRect.w)) discard;
            vec4 color = texture(_MainTex, fragUv0.xy) * fragColor * _Color;
        #ifdef UI_ALPHACLIP
            if (color.a < 0.001) discard;
        #endif
            finalColor = color;
        }
        """, null, [new UIUniform("_Color", UIUniformKind.Color)]);
}
