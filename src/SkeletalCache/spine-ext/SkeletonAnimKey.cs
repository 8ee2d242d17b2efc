using System.Runtime.CompilerServices;
using Skeletal;

namespace SkeletalCache;

/// <summary>What a cached animation is stored under: the skeleton data, the animation's name and the skin.</summary>
/// <remarks>Equal when the names are equal as strings and both references are the same objects.</remarks>
public readonly struct SkeletonAnimKey : IEquatable<SkeletonAnimKey>
{
    public readonly SkeletonData skeletonData;
    public readonly string animationName;
    public readonly Skin? skin;

    public SkeletonAnimKey(SkeletonData skeletonData, string animationName, Skin? skin)
    {
        this.skeletonData = skeletonData;
        this.animationName = animationName;
        this.skin = skin;
    }

    public bool Equals(SkeletonAnimKey other)
        => string.Equals(animationName, other.animationName, StringComparison.Ordinal)
           && ReferenceEquals(skeletonData, other.skeletonData) && ReferenceEquals(skin, other.skin);

    public override bool Equals(object? obj) => obj is SkeletonAnimKey other && Equals(other);

    public override int GetHashCode()
        => (RuntimeHelpers.GetHashCode(skeletonData) << 5)
           ^ ((animationName?.GetHashCode(StringComparison.Ordinal) ?? 0) << 3)
           ^ ((skin is null ? 0 : RuntimeHelpers.GetHashCode(skin)) >> 3);

    public static bool operator ==(SkeletonAnimKey a, SkeletonAnimKey b) => a.Equals(b);
    public static bool operator !=(SkeletonAnimKey a, SkeletonAnimKey b) => !a.Equals(b);

    public override string ToString() => $"{skeletonData?.Name}/{animationName}/{skin?.Name ?? "no skin"}";
}
