namespace SkeletalCache;

/// <summary>When a <see cref="CacheSkeletonAnimation"/> updates itself.</summary>
public enum UpdateTiming
{
    /// <summary>Never by itself: its owner calls <see cref="CacheSkeletonAnimation.Update(float)"/>.</summary>
    ManualUpdate = 0,
    /// <summary>In the per-frame update.</summary>
    InUpdate = 1,
    /// <summary>In the fixed-step update.</summary>
    InFixedUpdate = 2,
    /// <summary>In the late update, before the mesh.</summary>
    InLateUpdate = 3,
}
