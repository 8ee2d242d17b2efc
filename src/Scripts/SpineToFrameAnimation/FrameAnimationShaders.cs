using System.Numerics;
using Engine;
using Engine.Rendering;

namespace SpineToFrameAnimation;

/// <summary>The shaders of the frame-animation players, declared with their GLSL, and the same decoding on the main processor.</summary>
/// <remarks>
/// "SpineToFrameAnimation/AtlasSkeleton" places the unit quad's corners from the sprite record of "_FrameInfoMap" at
/// "_FrameIndex" (elements "_AtlasPixel" texels apart) and samples "_BaseMap"; positions are pixels from the sprite's
/// pivot, drawn at 100 pixels a unit. A record outside the data gives an empty quad, which draws nothing.
/// "SpineToFrameAnimation/AtlasAction" maps uv channel 0 (0 to 1) into the frame rectangle of uv channel 3 of "_MainTex".
/// <see cref="DecodeSprite"/> and <see cref="SheetTexCoord"/> are what the shaders compute, so a test can say which
/// texel lands where.
/// </remarks>
public static class FrameAnimationShaders
{
    /// <summary>Sprite records of four corners: (position x, position y, u, v) in the order bottom-left, bottom-right, top-left, top-right.</summary>
    public const string VertexKeyword = "_SPRITE_ANIMATION_VERTEX";

    /// <summary>Sprite records of two elements: (x, y, width, height) in the atlas, then (pivot x, pivot y, atlas width, atlas height), in pixels.</summary>
    public const string RangeKeyword = "_SPRITE_ANIMATION_RANGE";

    /// <summary>Scene pixels per world unit of the baked sprites.</summary>
    public const float PixelsPerUnit = 100f;

    public const string AtlasSkeletonName = "SpineToFrameAnimation/AtlasSkeleton";
    public const string AtlasActionName = "SpineToFrameAnimation/AtlasAction";

    private const string AtlasVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec4 vertexColor;
        layout(location = 2) in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform sampler2D _FrameInfoMap;
        uniform int _FrameIndex;
        uniform int _AtlasPixel;
        uniform vec4 _Color;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        #ifdef INSTANCING
        layout(location = 4) in mat4 instanceTransform;
        layout(location = 8) in vec4 instanceData0;
        #endif
        // The data's element e is the texel at linear position e * _AtlasPixel, row 0 at the bottom.
        vec4 element(int e, ivec2 size, int stride)
        {
            int p = e * stride;
            return texelFetch(_FrameInfoMap, ivec2(p % size.x, p / size.x), 0);
        }
        void main()
        {
            ivec2 size = textureSize(_FrameInfoMap, 0);
            int stride = max(_AtlasPixel, 1);
            vec2 corner = vec2(vertexTexCoord.x > 0.5 ? 1.0 : 0.0, vertexTexCoord.y > 0.5 ? 1.0 : 0.0);
            vec2 position = vec2(0.0);
            vec2 uv = vec2(0.0);
        #if defined(_SPRITE_ANIMATION_VERTEX)
            if (_FrameIndex >= 0 && (_FrameIndex * 4 + 3) * stride < size.x * size.y)
            {
                vec4 v = element(_FrameIndex * 4 + int(corner.x) + 2 * int(corner.y), size, stride);
                position = v.xy;
                uv = v.zw;
            }
        #elif defined(_SPRITE_ANIMATION_RANGE)
            if (_FrameIndex >= 0 && (_FrameIndex * 2 + 1) * stride < size.x * size.y)
            {
                vec4 r = element(_FrameIndex * 2, size, stride);
                vec4 q = element(_FrameIndex * 2 + 1, size, stride);
                if (q.z > 0.0 && q.w > 0.0)
                {
                    position = vec2(corner.x * r.z - q.x, corner.y * r.w - q.y);
                    uv = vec2((r.x + corner.x * r.z) / q.z, (r.y + corner.y * r.w) / q.w);
                }
            }
        #endif
            fragTexCoord = uv;
            vec4 local = vec4(position / 100.0, 0.0, 1.0);
        #ifdef INSTANCING
            fragColor = vertexColor * instanceData0;
            gl_Position = mvp * instanceTransform * local;
        #else
            fragColor = vertexColor * _Color;
            gl_Position = mvp * local;
        #endif
        }
        """;

    private const string AtlasFragment = """
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D _BaseMap;
        out vec4 finalColor;
        void main() { finalColor = texture(_BaseMap, fragTexCoord) * fragColor; }
        """;

    private const string ActionVertex = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec4 vertexColor;
        layout(location = 2) in vec2 vertexTexCoord;
        layout(location = 12) in vec4 vertexTexCoord3;
        uniform mat4 mvp;
        uniform vec4 _Color;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        #ifdef INSTANCING
        layout(location = 4) in mat4 instanceTransform;
        layout(location = 8) in vec4 instanceData0;
        #endif
        void main()
        {
            // Channel 3 holds the frame's rectangle (x, y, width, height); channel 0 runs 0 to 1 over the quad.
            fragTexCoord = vertexTexCoord3.xy + vertexTexCoord * vertexTexCoord3.zw;
        #ifdef INSTANCING
            fragColor = vertexColor * instanceData0;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            fragColor = vertexColor * _Color;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    private const string ActionFragment = """
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * fragColor; }
        """;

    /// <summary>The whole-skeleton atlas shader.</summary>
    public static Shader AtlasSkeleton => Declared(AtlasSkeletonName);

    /// <summary>The per-action sheet shader.</summary>
    public static Shader AtlasAction => Declared(AtlasActionName);

    /// <summary>Data elements per sprite record for <paramref name="keyword"/> (0 for a keyword of neither layout).</summary>
    public static int ElementsPerSprite(string? keyword) => keyword switch
    {
        VertexKeyword => 4,
        RangeKeyword => 2,
        _ => 0,
    };

    /// <summary>The four corners of sprite <paramref name="sprite"/> as the atlas shader places them: (position x, position y, u, v)
    /// in pixels from the pivot, in the order bottom-left, bottom-right, top-left, top-right. All zero (an empty quad) when
    /// the record lies outside the data or the keyword is of neither layout.</summary>
    public static void DecodeSprite(AtlasInfo atlas, int sprite, Span<Vector4> corners)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (corners.Length < 4) throw new ArgumentException("Four corners are written.", nameof(corners));
        corners[..4].Clear();
        if (!atlas.HasSprite(sprite)) return;
        switch (atlas.shaderKeyword)
        {
            case VertexKeyword:
                for (int c = 0; c < 4; c++) corners[c] = atlas[sprite * 4 + c];
                break;
            case RangeKeyword:
            {
                var r = atlas[sprite * 2];
                var q = atlas[sprite * 2 + 1];
                if (q.Z <= 0f || q.W <= 0f) return;
                for (int c = 0; c < 4; c++)
                {
                    float cx = c & 1, cy = c >> 1;
                    corners[c] = new Vector4(cx * r.Z - q.X, cy * r.W - q.Y, (r.X + cx * r.Z) / q.Z, (r.Y + cy * r.W) / q.W);
                }
                break;
            }
        }
    }

    /// <summary>The texture coordinate the sheet shader samples at corner coordinate <paramref name="uv0"/> (0 to 1) of a frame rectangle.</summary>
    public static Vector2 SheetTexCoord(Vector4 frameRect, Vector2 uv0) => new(frameRect.X + uv0.X * frameRect.Z, frameRect.Y + uv0.Y * frameRect.W);

    private static Shader Declared(string name)
    {
        var shader = Shader.Find(name);
        if (shader is not null && shader.Code is not null) return shader;
        if (name == AtlasSkeletonName)
        {
            shader = Shader.Declare(name, ShaderRenderState.Transparent,
                ShaderProperty.Texture("_BaseMap"),
                ShaderProperty.Texture("_FrameInfoMap", "black"),
                ShaderProperty.Int("_FrameIndex"),
                ShaderProperty.Int("_AtlasPixel", 1),
                ShaderProperty.Colour("_Color", Color.White, perInstance: true));
            shader.Code = new ShaderCode(AtlasFragment, AtlasVertex);
        }
        else
        {
            shader = Shader.Declare(name, ShaderRenderState.Transparent,
                ShaderProperty.Texture("_MainTex"),
                ShaderProperty.Colour("_Color", Color.White, perInstance: true));
            shader.Code = new ShaderCode(ActionFragment, ActionVertex);
        }
        return shader;
    }
}
