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

    private static IReadOnlyList<UIUniform> UniformList(params (string Name, UIUniformKind Kind)[] list) => list.Select(u => new UIUniform(u.Name, u.Kind)).ToArray();

    /// <summary>Signed-distance text: the face, and with "OUTLINE_ON" an outline, with "UNDERLAY_ON" a shadow under the glyphs or
    /// with "UNDERLAY_INNER" one inside them, all from the distance in the atlas's alpha (128 on the outline, falling by 128 over
    /// "_SdfPadding" texels). Edges are smoothed over one screen pixel plus the softness.</summary>
    public static UIShaderSource SdfText { get; } = new(Engine.Rendering.Shader.SdfTextName, """
        in vec4 fragColor;
        in vec4 fragUv0;
        in vec2 fragWorld;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _FaceColor;
        uniform float _FaceDilate;
        uniform float _OutlineSoftness;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        uniform vec4 _UnderlayColor;
        uniform float _UnderlayOffsetX;
        uniform float _UnderlayOffsetY;
        uniform float _UnderlayDilate;
        uniform float _UnderlaySoftness;
        uniform float _SdfPadding;
        uniform vec4 _ClipRect;
        uniform int _UseClip;
        out vec4 finalColor;
        float dist(vec2 uv) { return (texture(_MainTex, uv).a * 255.0 - 128.0) / 128.0; }
        vec4 over(vec4 top, vec4 below)
        {
            float a = top.a + below.a * (1.0 - top.a);
            if (a <= 0.0) return vec4(0.0);
            return vec4((top.rgb * top.a + below.rgb * below.a * (1.0 - top.a)) / a, a);
        }
        void main()
        {
            if (_UseClip != 0 && (fragWorld.x < _ClipRect.x || fragWorld.y < _ClipRect.y || fragWorld.x >= _ClipRect.z || fragWorld.y >= _ClipRect.w)) discard;
            vec2 uv = fragUv0.xy;
            float d = dist(uv);
            float aa = max(fwidth(d) * 0.75, 0.001);
            float faceEdge = -0.5 * _FaceDilate;
            float soft = _OutlineSoftness * 0.5;
            float faceA = smoothstep(faceEdge - aa - soft, faceEdge + aa + soft, d);
            vec4 face = vec4(_FaceColor.rgb * fragColor.rgb, _FaceColor.a * faceA);
            vec4 color = face;
            float outer = faceEdge;
        #ifdef OUTLINE_ON
            outer = max(faceEdge - clamp(_OutlineWidth, 0.0, 1.0), -0.98);
            float outA = smoothstep(outer - aa - soft, outer + aa + soft, d);
            color = over(face, vec4(_OutlineColor.rgb, _OutlineColor.a * outA));
        #endif
        #if defined(UNDERLAY_ON) || defined(UNDERLAY_INNER)
            vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
            vec2 shift = vec2(_UnderlayOffsetX, _UnderlayOffsetY) * _SdfPadding * texel;
            float ud = dist(uv - shift);
            float uEdge = max(outer - 0.5 * _UnderlayDilate, -0.98);
            float usoft = _UnderlaySoftness * 0.5;
            float ua = smoothstep(uEdge - aa - usoft, uEdge + aa + usoft, ud);
        #endif
        #ifdef UNDERLAY_ON
            color = over(color, vec4(_UnderlayColor.rgb, _UnderlayColor.a * ua));
        #endif
        #ifdef UNDERLAY_INNER
            float inner = (1.0 - ua) * faceA * _UnderlayColor.a;
            color.rgb = mix(color.rgb, _UnderlayColor.rgb, inner);
        #endif
            color *= _Color;
            color.a *= fragColor.a;
            if (color.a < 0.002) discard;
            finalColor = color;
        }
        """, null, UniformList(("_Color", UIUniformKind.Color), ("_FaceColor", UIUniformKind.Color), ("_FaceDilate", UIUniformKind.Float),
            ("_OutlineSoftness", UIUniformKind.Float), ("_OutlineColor", UIUniformKind.Color), ("_OutlineWidth", UIUniformKind.Float),
            ("_UnderlayColor", UIUniformKind.Color), ("_UnderlayOffsetX", UIUniformKind.Float), ("_UnderlayOffsetY", UIUniformKind.Float),
            ("_UnderlayDilate", UIUniformKind.Float), ("_UnderlaySoftness", UIUniformKind.Float), ("_SdfPadding", UIUniformKind.Float)));

    /// <summary>Classic text with its outline in one pass: the glyph's coverage inside its atlas rectangle (channel 1), and around it,
    /// as far as the width in channel 0 z, the outline colour of channel 2; channel 0 w greys the result. Without an atlas
    /// rectangle (a canvas that does not carry channel 1) the text is drawn plain.</summary>
    public static UIShaderSource OutlineText { get; } = new(Engine.Rendering.Shader.OutlineTextName, """
        in vec4 fragColor;
        in vec4 fragUv0;
        in vec4 fragUv1;
        in vec4 fragUv2;
        in vec2 fragWorld;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform int _UseClip;
        out vec4 finalColor;
        float coverage(vec2 uv, vec4 r)
        {
            if (uv.x < r.x || uv.y < r.y || uv.x > r.z || uv.y > r.w) return 0.0;
            return texture(_MainTex, uv).a;
        }
        void main()
        {
            if (_UseClip != 0 && (fragWorld.x < _ClipRect.x || fragWorld.y < _ClipRect.y || fragWorld.x >= _ClipRect.z || fragWorld.y >= _ClipRect.w)) discard;
            vec2 uv = fragUv0.xy;
            vec4 r = fragUv1;
            bool hasRect = r.z > r.x && r.w > r.y;
            float a = hasRect ? coverage(uv, r) : texture(_MainTex, uv).a;
            vec4 color = vec4(fragColor.rgb, fragColor.a * a);
            float width = fragUv0.z;
            if (hasRect && width > 0.0 && fragUv2.a > 0.0)
            {
                vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
                float o = a;
                for (int i = 0; i < 16; i++)
                {
                    float angle = float(i) * 0.39269908;
                    vec2 dir = vec2(cos(angle), sin(angle)) * texel;
                    o = max(o, coverage(uv + dir * width, r));
                    o = max(o, coverage(uv + dir * width * 0.5, r));
                }
                vec4 ol = vec4(fragUv2.rgb, fragUv2.a * o);
                float outA = color.a + ol.a * (1.0 - color.a);
                color = outA <= 0.0 ? vec4(0.0) : vec4((color.rgb * color.a + ol.rgb * ol.a * (1.0 - color.a)) / outA, outA);
            }
            if (fragUv0.w > 0.5) color.rgb = vec3(dot(color.rgb, vec3(0.299, 0.587, 0.114)));
            color *= _Color;
            if (color.a < 0.002) discard;
            finalColor = color;
        }
        """, null, UniformList(("_Color", UIUniformKind.Color)));
}
