/*
 * Supplies the shear side of a two-value bone timeline, where keys are offsets from the setup
 * shear and not absolute angles.
 */
namespace Skeletal;

/// <summary>A bone's shear: each key is degrees (x, y) added to the setup shear.</summary>
public sealed class ShearTimeline : BonePairTimeline
{
    public ShearTimeline(int boneIndex, float[] times, float[] values, Curve[] curves) : base(boneIndex, times, values, curves) { }

    public override long PropertyId => Property(TimelineProperty.Shear, BoneIndex);
    private protected override (float, float) Setup(BoneData d) => (d.ShearX, d.ShearY);
    /// <summary>
    /// Setup 10 with key 5 gives 15, and a key of 0 keeps the setup shear.
    /// </summary>
    private protected override (float, float) Target(BoneData d, float x, float y) => (d.ShearX + x, d.ShearY + y);
    private protected override (float, float) Current(Bone b) => (b.ShearX, b.ShearY);
    private protected override void Write(Bone b, float x, float y) { b.ShearX = x; b.ShearY = y; }
}
