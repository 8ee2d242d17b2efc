using Engine.Rendering;
using Skeletal;

namespace SkeletalCache;

/// <summary>The process-wide frame cache of skeletal animations: one store of <see cref="SkeletonAnimCache"/> entries
/// under a byte budget (192 MB unless set), the sample intervals frames are taken at, and the frame arithmetic.</summary>
/// <remarks>Main thread only. Sample intervals are kept per skeleton file (by the skeleton data's hash string), so every
/// load of the same file samples alike; changing one clears what was recorded at the old interval.</remarks>
public static class SkeletonAnimCacheManager
{
    private const ulong BytesPerMb = 1024 * 1024;

    /// <summary>The default budget: 192 MB.</summary>
    public const uint DefaultMaxCapacity = 192 * 1024 * 1024;

    private static readonly SimpleLruCache<SkeletonAnimKey> Cache = new(DefaultMaxCapacity, EqualityComparer<SkeletonAnimKey>.Default);
    private static readonly Dictionary<string, float> SampleIntervals = new(StringComparer.Ordinal);
    private static readonly Dictionary<SkeletonAnimKey, int> ClearMarks = new();
    private static readonly List<SkeletonAnimKey> Collected = new();
    private static float _defaultSampleInterval = DefaultSampleInterval;

    /// <summary>The interval frames are sampled at unless set otherwise: the float nearest 0.033 s.</summary>
    public const float DefaultSampleInterval = 0.033f;

    /// <summary>The entry for the animation of the skeleton data and skin (none: the data's default skin), made (and
    /// stored) on first use; either way it becomes the most recently used.</summary>
    public static SkeletonAnimCache GetAnimCache(SkeletonData skeletonData, SkeletalAnimation animation, Skin? skin, bool pmaVertexColors, float sampleInterval)
    {
        ArgumentNullException.ThrowIfNull(skeletonData);
        ArgumentNullException.ThrowIfNull(animation);
        skin ??= skeletonData.DefaultSkin;
        var key = new SkeletonAnimKey(skeletonData, animation.Name, skin);
        if (Cache.TryGetValue(key, out var node)) return (SkeletonAnimCache)node!;
        var entry = new SkeletonAnimCache(skeletonData, animation, skin, pmaVertexColors, sampleInterval);
        Cache.Add(key, entry);
        return entry;
    }

    /// <summary><see cref="GetAnimCache"/> for a caller that already holds an entry: the same entry when it is still stored
    /// under the same key (marked most recently used, as a lookup would), without the lookup.</summary>
    internal static SkeletonAnimCache GetAnimCache(SkeletonAnimCache? held, SkeletonData skeletonData, SkeletalAnimation animation, Skin? skin, bool pmaVertexColors, float sampleInterval)
    {
        if (held is { IsValid: true } && ReferenceEquals(held.Data, skeletonData) && ReferenceEquals(held.Skin, skin ?? skeletonData.DefaultSkin)
            && string.Equals(held.name, animation.Name, StringComparison.Ordinal))
        {
            Cache.MarkUsed(held);
            return held;
        }
        return GetAnimCache(skeletonData, animation, skin, pmaVertexColors, sampleInterval);
    }

    /// <summary>The frame index of an animation time: the time over the interval rounded to the nearest whole number,
    /// halves to the even one.</summary>
    public static int CalcFrameIndex(float animationTime, float sampleInterval)
        => (int)MathF.Round(animationTime / sampleInterval, MidpointRounding.ToEven);

    /// <summary>How many frame indices the animation spans at the interval: from 0 to that of its end (1 for an
    /// animation of no length).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The interval is not a positive number.</exception>
    public static int CalcAnimationTotalFrames(SkeletalAnimation animation, float sampleInterval)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (!(sampleInterval > 0f) || !float.IsFinite(sampleInterval))
            throw new ArgumentOutOfRangeException(nameof(sampleInterval), sampleInterval, "A sample interval is a positive number of seconds.");
        double steps = Math.Ceiling(animation.Duration / sampleInterval);
        return steps >= int.MaxValue - 1 ? int.MaxValue : (int)steps + 1;
    }

    /// <summary>The interval set for the skeleton's file, else the default.</summary>
    public static float GetSkeletonSampleInterval(SkeletonData skeletonData)
    {
        ArgumentNullException.ThrowIfNull(skeletonData);
        return SampleIntervals.TryGetValue(skeletonData.Hash, out float v) ? v : _defaultSampleInterval;
    }

    /// <summary>Sets the interval for the skeleton's file; a change clears every entry recorded from that file (every
    /// skeleton data with the same hash, all skins).</summary>
    public static void SetSkeletonSampleInterval(SkeletonData skeletonData, float interval)
    {
        ArgumentNullException.ThrowIfNull(skeletonData);
        if (SampleIntervals.TryGetValue(skeletonData.Hash, out float old) && old == interval) return;
        SampleIntervals[skeletonData.Hash] = interval;
        Collected.Clear();
        foreach (var node in Cache)
        {
            var key = node.key;
            if (!string.Equals(key.skeletonData.Hash, skeletonData.Hash, StringComparison.Ordinal)) continue;
            ClearMarks[key] = -1;
            Collected.Add(key);
        }
        RemoveCollected();
    }

    /// <summary>Sets the default interval; a change clears the whole cache.</summary>
    public static void SetDefaultSampleInterval(float interval)
    {
        if (interval == _defaultSampleInterval) return;
        _defaultSampleInterval = interval;
        ClearAllCache();
    }

    /// <summary>Sets the budget in MB (evicting at once); worked out in 64 bits and held at the largest unsigned byte count.</summary>
    public static void SetCacheMaxCapacity(uint cacheMb)
    {
        ulong bytes = cacheMb * BytesPerMb;
        Cache.MaxCapacity = bytes >= uint.MaxValue ? uint.MaxValue : (uint)bytes;
    }

    /// <summary>The budget in whole MB.</summary>
    public static uint GetMaxCacheCapacity() => (uint)(Cache.MaxCapacity / BytesPerMb);

    /// <summary>The budget in bytes.</summary>
    public static uint MaxCapacityBytes => Cache.MaxCapacity;

    /// <summary>The bytes the stored entries are reckoned to take.</summary>
    public static ulong CurrentCapacityBytes => Cache.CurrentCapacity;

    public static int GetCacheAnimationCount() => Cache.Count;

    /// <summary>The stored entries' estimated size in MB.</summary>
    public static double GetCacheEstimateSize() => Cache.CurrentCapacity / (double)BytesPerMb;

    public static void ClearAllCache() => Cache.Clear();

    /// <summary>Removes the entries of the skeleton data (and skin, when given). With a <paramref name="clearTime"/> of 0
    /// or more, an entry whose last clear carried the same mark stays, so repeating a clear with one mark leaves what was
    /// cached since; a negative mark always clears.</summary>
    public static void ClearSkeletonCache(SkeletonData skeletonData, Skin? skin = null, int clearTime = -1)
    {
        ArgumentNullException.ThrowIfNull(skeletonData);
        Collected.Clear();
        foreach (var node in Cache)
        {
            var key = node.key;
            if (!ReferenceEquals(key.skeletonData, skeletonData) || (skin is not null && !ReferenceEquals(key.skin, skin))) continue;
            bool stays = clearTime >= 0 && ClearMarks.TryGetValue(key, out int mark) && mark == clearTime;
            ClearMarks[key] = clearTime;
            if (!stays) Collected.Add(key);
        }
        RemoveCollected();
    }

    /// <summary>Whether the device draws instanced.</summary>
    public static bool IsUseInstancing() => RenderDevice.SupportsInstancing;

    /// <summary>The stored entries from the most to the least recently used.</summary>
    public static IEnumerable<SkeletonAnimCache> Entries => Cache.Cast<SkeletonAnimCache>();

    private static void RemoveCollected()
    {
        foreach (var key in Collected) Cache.Remove(key);
        Collected.Clear();
    }
}
