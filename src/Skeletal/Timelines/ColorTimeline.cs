/*
 * Moves a slot's colour toward the sampled key colour by alpha, channel by channel, starting from
 * the setup colour or the slot's present one. From red 1 to a key of 0, alpha 0.25 gives 0.75.
 */
namespace Skeletal;

/// <summary>A slot's colour: each key is the colour itself (r, g, b, a).</summary>
public sealed class ColorTimeline : CurveTimeline
{
    public ColorTimeline(int slotIndex, float[] times, float[] values, Curve[] curves) : base(times, values, curves, 4) => SlotIndex = slotIndex;

    public int SlotIndex { get; }
    public override long PropertyId => Property(TimelineProperty.Color, SlotIndex);

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        var slot = skeleton.Slots[SlotIndex];
        var setup = slot.Data.Color;
        // Keys hold whole colours, not offsets, so the fallback is the setup colour rather than 0
        // or 1.
        Span<float> v = [setup.R, setup.G, setup.B, setup.A];
        Sample(time, v);
        // With any blend but Setup, repeated calls build up: alpha 0.5 twice covers 75% of the
        // way.
        var from = blend == MixBlend.Setup ? slot.Data.Color : slot.Color;
        slot.Color = new ColorRgba(from.R + (v[0] - from.R) * alpha, from.G + (v[1] - from.G) * alpha,
            from.B + (v[2] - from.B) * alpha, from.A + (v[3] - from.A) * alpha);
    }

    public override void ResetToSetup(Skeleton skeleton) => skeleton.Slots[SlotIndex].Color = skeleton.Slots[SlotIndex].Data.Color;
}
