/*
 * Poses a slot's deform list from keyed offsets, acting only while the slot shows this timeline's
 * attachment. Apply finds the key at or before the time, eases towards the next one and mixes the
 * result into the list by alpha. ResetToSetup empties the list, and Apply sizes it again when it
 * next runs.
 */
namespace Skeletal;

/// <summary>Offsets added to one mesh attachment's vertices (or bone weights, for a weighted mesh) while its slot
/// shows it. Each key holds <see cref="MeshAttachment.DeformLength"/> floats.</summary>
public sealed class DeformTimeline : Timeline
{
    public DeformTimeline(int slotIndex, MeshAttachment attachment, float[] times, float[][] offsets, Curve[] curves) : base(times)
    {
        if (offsets.Length != times.Length || curves.Length != times.Length) throw new ArgumentException($"Expected {times.Length} keys of offsets and curves.", nameof(offsets));
        foreach (var o in offsets)
            if (o.Length != attachment.DeformLength) throw new ArgumentException($"Each key needs {attachment.DeformLength} offsets, got {o.Length}.", nameof(offsets));
        SlotIndex = slotIndex;
        Attachment = attachment;
        Offsets = offsets;
        Curves = curves;
    }

    public int SlotIndex { get; }
    public MeshAttachment Attachment { get; }
    public float[][] Offsets { get; }
    public Curve[] Curves { get; }
    public override long PropertyId => Property(TimelineProperty.Deform, SlotIndex);

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        var slot = skeleton.Slots[SlotIndex];
        // The offsets fit this one attachment, so another mesh in the slot is left alone even if
        // its length matches.
        if (!ReferenceEquals(slot.Attachment, Attachment)) return;
        var deform = slot.Deform;
        int n = Attachment.DeformLength;
        // A list of another length holds nothing to blend from, so it is refilled with zeros and
        // Current starts from zero as Setup does.
        bool fromZero = blend == MixBlend.Setup || deform.Count != n;
        if (deform.Count != n) { deform.Clear(); for (int i = 0; i < n; i++) deform.Add(0f); }
        int k = KeyAtOrBefore(Times, time);
        // Null, before the first key, makes every target offset 0.
        float[]? a = k < 0 ? null : Offsets[k];
        float[]? b = null;
        float f = 0f;
        if (k >= 0 && k < Times.Length - 1 && time > Times[k])
        {
            b = Offsets[k + 1];
            float t0 = Times[k], t1 = Times[k + 1];
            f = t1 > t0 ? Curves[k].Ease((time - t0) / (t1 - t0)) : 1f;
        }
        for (int i = 0; i < n; i++)
        {
            // With a 2, b 6 and f 0.5, v is 4; at alpha 0.5 an old offset of 1 becomes 2.5 under
            // Current, but 2 under Setup.
            float v = a is null ? 0f : b is null ? a[i] : a[i] + (b[i] - a[i]) * f;
            float from = fromZero ? 0f : deform[i];
            deform[i] = from + (v - from) * alpha;
        }
    }

    public override void ResetToSetup(Skeleton skeleton)
    {
        var slot = skeleton.Slots[SlotIndex];
        if (ReferenceEquals(slot.Attachment, Attachment)) slot.Deform.Clear();
    }
}
