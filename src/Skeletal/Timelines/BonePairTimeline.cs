/*
 * Poses two values of one bone in fixed steps, with subclasses supplying what the values mean.
 * Apply samples the keys, Target turns them into bone values using the setup data, and Write
 * stores the mix of start and target. With alpha 0.25, a start of 10 and a target of 30 give 15.
 */
namespace Skeletal;

/// <summary>Base of the bone timelines keyed with two values (translate, scale, shear).</summary>
public abstract class BonePairTimeline : CurveTimeline
{
    protected BonePairTimeline(int boneIndex, float[] times, float[] values, Curve[] curves) : base(times, values, curves, 2) => BoneIndex = boneIndex;

    public int BoneIndex { get; }

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        // Starts from the neutral key, so a value Sample leaves untouched poses as setup.
        Span<float> v = [Neutral, Neutral];
        Sample(time, v);
        var bone = skeleton.Bones[BoneIndex];
        var (setupX, setupY) = Setup(bone.Data);
        var (targetX, targetY) = Target(bone.Data, v[0], v[1]);
        // Current starts from what was posed earlier, which lets a higher track layer over a lower
        // one.
        var (fromX, fromY) = blend == MixBlend.Setup ? (setupX, setupY) : Current(bone);
        Write(bone, fromX + (targetX - fromX) * alpha, fromY + (targetY - fromY) * alpha);
    }

    public override void ResetToSetup(Skeleton skeleton)
    {
        var bone = skeleton.Bones[BoneIndex];
        var (x, y) = Setup(bone.Data);
        Write(bone, x, y);
    }

    /// <summary>The key value that leaves the setup pose as it is (0 for offsets, 1 for factors).</summary>
    private protected virtual float Neutral => 0f;
    private protected abstract (float, float) Setup(BoneData data);
    private protected abstract (float, float) Target(BoneData data, float keyX, float keyY);
    private protected abstract (float, float) Current(Bone bone);
    private protected abstract void Write(Bone bone, float x, float y);
}
