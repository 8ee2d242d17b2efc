using System.Numerics;

namespace NativeScripts;

/// <summary>Names types that only the downloaded code uses, so that an ahead-of-time build keeps them.</summary>
public static class PreserveReference
{
    // Never called: the reference alone keeps the types. The text-core glyph types and the SDF sprite types
    // join this list when those packages exist in the engine.
    private static Type[] GetManualPreserveTypes() =>
    [
        typeof(Matrix4x4),
    ];
}
