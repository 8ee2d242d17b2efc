using Engine.Rendering;

namespace SkeletalCache;

/// <summary>Small helpers of the frame cache.</summary>
public static class SkeletonCacheUtil
{
    public const float Epsilon = 1e-5f;

    private static readonly List<Material?> TempMaterials = new();

    public static bool IsEqualFloat(float a, float b) => Math.Abs(a - b) < Epsilon;

    /// <summary>In records sorted by frame, the index of the last whose frame is at or before <paramref name="targetFrame"/>;
    /// −1 when there is none (or <paramref name="len"/> is 0).</summary>
    public static int BinSearchCacheUpperBound<T>(IReadOnlyList<T> values, int len, int targetFrame) where T : SkeletonCache
    {
        ArgumentNullException.ThrowIfNull(values);
        int lo = 0, hi = Math.Min(len, values.Count) - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (values[mid].frame <= targetFrame) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>The renderer's shared materials in one reused list, good until the next call.</summary>
    public static List<Material?> GetTempSharedMaterialsWithoutGC(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        TempMaterials.Clear();
        for (int i = 0; i < renderer.MaterialCount; i++) TempMaterials.Add(renderer.GetSharedMaterial(i));
        return TempMaterials;
    }
}
