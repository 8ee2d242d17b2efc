using System.Numerics;
using Engine.Rendering;

namespace SkeletalCache;

/// <summary>The skeleton-property shader: "Sprites/Default" (page texture × vertex colour × "_Color") that also places and
/// tints a mesh recorded by the frame cache at the origin, white: "_SkeletonTransform" (scale x, scale y, offset x,
/// offset y, in the object's units), "_SkeletonColor" (the skeleton's colour, premultiplied by its alpha when
/// "_SkeletonPmaVertexColors" is 1, as premultiplied vertex colours are). All four colour and placement properties
/// travel per instance, so the cached meshes of many skeletons draw as one instanced draw.</summary>
/// <remarks>The engine declares it by name (<see cref="Declare"/>); a desktop scene renderer takes
/// <see cref="Vertex"/> and <see cref="Fragment"/> (GLSL 330 without the version line) under the same name.
/// At its defaults (1, 1, 0, 0), white and 0 it draws exactly as "Sprites/Default".</remarks>
public static class SkeletonCacheShader
{
    public const string Name = "Skeleton/Cached";

    /// <summary>Declares the shader (again, harmlessly) and returns it.</summary>
    public static Shader Declare() => Shader.Declare(Name, ShaderRenderState.Transparent,
        ShaderProperty.Texture("_MainTex"),
        ShaderProperty.Colour("_Color", Color.White, perInstance: true),
        new ShaderProperty(CacheSkeletonAnimation.SkeletonTransformName, ShaderPropertyKind.Vector, new Vector4(1f, 1f, 0f, 0f), PerInstance: true),
        ShaderProperty.Colour(CacheSkeletonAnimation.SkeletonColorName, Color.White, perInstance: true),
        new ShaderProperty(CacheSkeletonAnimation.SkeletonPmaVertexColorsName, ShaderPropertyKind.Float, Vector4.Zero, PerInstance: true));

    /// <summary>The vertex stage: per-instance values arrive in instanceData0..3 in declaration order when instanced.</summary>
    public const string Vertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec4 vertexColor;
        layout(location = 2) in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        uniform vec4 _Color;
        uniform vec4 _SkeletonTransform;
        uniform vec4 _SkeletonColor;
        uniform float _SkeletonPmaVertexColors;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        #ifdef INSTANCING
        layout(location = 4) in mat4 instanceTransform;
        layout(location = 8) in vec4 instanceData0;
        layout(location = 9) in vec4 instanceData1;
        layout(location = 10) in vec4 instanceData2;
        layout(location = 11) in vec4 instanceData3;
        #endif
        void main()
        {
        #ifdef INSTANCING
            vec4 tint = instanceData0;
            vec4 place = instanceData1;
            vec4 skeletonColor = instanceData2;
            float pma = instanceData3.x;
        #else
            vec4 tint = _Color;
            vec4 place = _SkeletonTransform;
            vec4 skeletonColor = _SkeletonColor;
            float pma = _SkeletonPmaVertexColors;
        #endif
            vec4 skeleton = pma > 0.5 ? vec4(skeletonColor.rgb * skeletonColor.a, skeletonColor.a) : skeletonColor;
            vec3 position = vec3(vertexPosition.xy * place.xy + place.zw, vertexPosition.z);
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor * skeleton * tint;
        #ifdef INSTANCING
            gl_Position = mvp * instanceTransform * vec4(position, 1.0);
        #else
            gl_Position = mvp * vec4(position, 1.0);
        #endif
        }
        """;

    public const string Fragment = """
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * fragColor; }
        """;
}
