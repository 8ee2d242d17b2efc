/*
 * Supplies the scale side of a two-value bone timeline: reading the setup and current scale,
 * combining a key with the setup and writing the result.
 */
namespace Skeletal;

/// <summary>A bone's scale: each key is a factor (x, y) multiplying the setup scale.</summary>
public sealed class ScaleTimeline : BonePairTimeline
{
    public ScaleTimeline(int boneIndex, float[] times, float[] values, Curve[] curves) : base(boneIndex, times, values, curves) { }

    /// <summary>
    /// A factor of 1 leaves the setup scale unchanged; 0 would collapse the bone.
    /// </summary>
    private protected override float Neutral => 1f;
    public override long PropertyId => Property(TimelineProperty.Scale, BoneIndex);
    private protected override (float, float) Setup(BoneData d) => (d.ScaleX, d.ScaleY);
    /// <summary>
    /// Setup 2 with key 1.5 gives 3.
    /// </summary>
    private protected override (float, float) Target(BoneData d, float x, float y) => (d.ScaleX * x, d.ScaleY * y);
    private protected override (float, float) Current(Bone b) => (b.ScaleX, b.ScaleY);
    private protected override void Write(Bone b, float x, float y) { b.ScaleX = x; b.ScaleY = y; }
}
