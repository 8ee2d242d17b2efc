namespace Engine.Rendering;

/// <summary>How a draw's colour combines with what is already in the target.</summary>
public enum BlendMode
{
    /// <summary>No blending: the draw replaces the target's colour.</summary>
    Off,
    /// <summary>source × alpha + target × (1 − alpha).</summary>
    Alpha,
    /// <summary>source × alpha + target.</summary>
    Additive,
    /// <summary>source + target × (1 − alpha): colours already multiplied by their alpha.</summary>
    Premultiplied,
}

/// <summary>The depth test.</summary>
public enum CompareFunction
{
    Disabled,
    Never,
    Less,
    Equal,
    LessEqual,
    Greater,
    NotEqual,
    GreaterEqual,
    Always,
}

/// <summary>Which faces are not drawn.</summary>
public enum CullMode
{
    Off,
    Front,
    Back,
}

/// <summary>How a material takes part in global illumination; kept as data for the tools and the game's code.</summary>
[Flags]
public enum GlobalIlluminationFlags
{
    None = 0,
    RealtimeEmissive = 1,
    BakedEmissive = 2,
    EmissiveIsBlack = 4,
    AnyEmissive = RealtimeEmissive | BakedEmissive,
}

/// <summary>Named render queues; a material's queue is any number, these are the usual marks.</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    /// <summary>Queues above this one draw in the transparent pass (sorted back to front by sorting layer and order).</summary>
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>The render state a shader starts its materials with.</summary>
public sealed record ShaderRenderState(
    int Queue = RenderQueue.Transparent,
    BlendMode Blend = BlendMode.Alpha,
    bool DepthWrite = false,
    CompareFunction DepthTest = CompareFunction.LessEqual,
    CullMode Cull = CullMode.Off)
{
    public static ShaderRenderState Transparent { get; } = new();
    public static ShaderRenderState Opaque { get; } = new(RenderQueue.Geometry, BlendMode.Off, true, CompareFunction.LessEqual, CullMode.Back);
}
