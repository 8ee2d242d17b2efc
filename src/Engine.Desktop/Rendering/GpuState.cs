using Engine.Rendering;
using Raylib_cs;
using BlendMode = Engine.Rendering.BlendMode;

namespace Engine.Desktop.Rendering;

/// <summary>The blend, depth and cull state of a draw.</summary>
internal readonly record struct GpuState(BlendMode Blend, bool DepthWrite, CompareFunction DepthTest, CullMode Cull)
{
    // rlgl's cull-face values; Raylib-cs gives them no names.
    private const int CullFaceFront = 0, CullFaceBack = 1;

    /// <summary>What the canvas renderer draws with: alpha blending, no depth, both faces.</summary>
    public static GpuState Canvas => new(BlendMode.Alpha, false, CompareFunction.Disabled, CullMode.Off);

    public static GpuState Of(Engine.Rendering.Material m) => new(m.Blend, m.DepthWrite, m.DepthTest, m.Cull);

    /// <summary>Sets the state through rlgl.</summary>
    internal void Apply()
    {
        switch (Blend)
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
        if (DepthTest is CompareFunction.Disabled or CompareFunction.Always) Rlgl.DisableDepthTest();
        else Rlgl.EnableDepthTest();
        if (DepthWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        switch (Cull)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            // The engine's front faces wind clockwise as seen (y up); GL's front is counter-clockwise, so the faces swap.
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFaceBack); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFaceFront); break;
        }
    }

    /// <summary>What raylib's own drawing expects: its alpha blend, no depth test, depth writes on, back faces culled.</summary>
    internal static void ApplyRaylibDefault()
    {
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.EnableBackfaceCulling();
    }
}

/// <summary>A stretch of drawing with its own blend, depth and cull state; disposing it puts back the state of the scope around it (raylib's own state around the outermost).</summary>
/// <remarks>
/// The canvas renderer opens one for its canvases and the scene renderer one per frame, changing it per material
/// with <see cref="Set"/>; a canvas drawn inside the scene's scope leaves the scene's state as it found it.
/// Main thread only, like all GL calls.
/// </remarks>
internal struct GpuStateScope : IDisposable
{
    private static GpuState? _current;
    private static int _depth;
    private readonly GpuState? _outer;
    private bool _open;

    private GpuStateScope(GpuState? outer)
    {
        _outer = outer;
        _open = true;
    }

    /// <summary>Whether some scope is open.</summary>
    public static bool IsOpen => _depth > 0;

    /// <summary>Opens a scope drawing with <paramref name="state"/>.</summary>
    public static GpuStateScope Begin(in GpuState state)
    {
        var scope = new GpuStateScope(_depth > 0 ? _current : null);
        _depth++;
        Set(state);
        return scope;
    }

    /// <summary>Changes the state of the innermost open scope.</summary>
    public static void Set(in GpuState state)
    {
        if (_depth == 0) throw new InvalidOperationException("GPU state is set inside a scope (GpuStateScope.Begin).");
        state.Apply();
        _current = state;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _depth--;
        if (_depth > 0 && _outer is { } outer) Set(outer);
        else
        {
            _current = null;
            GpuState.ApplyRaylibDefault();
        }
    }
}
