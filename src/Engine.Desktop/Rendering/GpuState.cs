using Engine.Rendering;
using Raylib_cs;
using BlendMode = Engine.Rendering.BlendMode;

namespace Engine.Desktop.Rendering;

/// <summary>The blend, depth and cull state of a draw, shared by the canvas and scene renderers and set through rlgl with its own constants; <see cref="Reset"/> puts back what raylib's own drawing expects.</summary>
internal static class GpuState
{
    public static void Apply(BlendMode blend, bool depthWrite, CompareFunction depthTest, CullMode cull)
    {
        switch (blend)
        {
            case BlendMode.Off:
                Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ZERO, Rlgl.FUNC_ADD);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
            case BlendMode.Additive:
                Rlgl.SetBlendFactors(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.FUNC_ADD);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
            case BlendMode.Premultiplied:
                Rlgl.SetBlendFactors(Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                break;
            default:
                // Alpha keeps the target's alpha opaque where it was, as the canvas renderer does.
                Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
                break;
        }
        if (depthTest is CompareFunction.Disabled or CompareFunction.Always) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
        if (depthWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        switch (cull)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            // The engine's front faces wind clockwise as seen (y up); GL's front is counter-clockwise, so the faces swap.
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(1); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(0); break;
        }
    }

    public static void Reset()
    {
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
    }
}
