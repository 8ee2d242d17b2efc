namespace SkeletonGen;

/// <summary>The curve written on every key of a timeline.</summary>
public enum Ease
{
    Linear,
    Stepped,
    /// <summary>Slow out of a key and slow into the next (a symmetric Bézier).</summary>
    Smooth,
}
