namespace Skeletal;

/// <summary>A bone's position: each key is an offset (x, y) added to the setup position.</summary>
public sealed class TranslateTimeline : BonePairTimeline
{
    public TranslateTimeline(int boneIndex, float[] times, float[] values, Curve[] curves) : base(boneIndex, times, values, curves) { }

    public override long PropertyId => Property(TimelineProperty.Translate, BoneIndex);
    private protected override (float, float) Setup(BoneData d) => (d.X, d.Y);
    private protected override (float, float) Target(BoneData d, float x, float y) => (d.X + x, d.Y + y);
    private protected override (float, float) Current(Bone b) => (b.X, b.Y);
    private protected override void Write(Bone b, float x, float y) { b.X = x; b.Y = y; }
}
