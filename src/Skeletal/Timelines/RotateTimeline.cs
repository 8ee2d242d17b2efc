namespace Skeletal;

/// <summary>A bone's rotation: each key is degrees added to the setup rotation.</summary>
public sealed class RotateTimeline : CurveTimeline
{
    public RotateTimeline(int boneIndex, float[] times, float[] values, Curve[] curves) : base(times, values, curves, 1) => BoneIndex = boneIndex;

    public int BoneIndex { get; }
    public override long PropertyId => Property(TimelineProperty.Rotate, BoneIndex);

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        Span<float> v = [0f];
        Sample(time, v);
        var bone = skeleton.Bones[BoneIndex];
        float setup = bone.Data.Rotation;
        if (blend == MixBlend.Setup) bone.Rotation = setup + v[0] * alpha;
        else bone.Rotation += ShortestTurn(setup + v[0] - bone.Rotation) * alpha;
    }

    public override void ResetToSetup(Skeleton skeleton) => skeleton.Bones[BoneIndex].Rotation = skeleton.Bones[BoneIndex].Data.Rotation;

    /// <summary>The same turn brought into [−180, 180), so blending goes the short way round.</summary>
    internal static float ShortestTurn(float degrees) => degrees - 360f * MathF.Floor((degrees + 180f) / 360f);
}
