/*
 * Switches a slot to the attachment named by the latest key at or before the given time, or by the
 * slot's setup data before the first key. A name cannot be part-way applied, so alpha and blend
 * are ignored, and AnimationState decides whose keys win during a fade.
 */
namespace Skeletal;

/// <summary>Which attachment a slot shows: each key names one (looked up in the skeleton's skins) or null to hide it.</summary>
public sealed class AttachmentTimeline : Timeline
{
    public AttachmentTimeline(int slotIndex, float[] times, string?[] names) : base(times)
    {
        if (names.Length != times.Length) throw new ArgumentException($"Expected {times.Length} names, got {names.Length}.", nameof(names));
        SlotIndex = slotIndex;
        Names = names;
    }

    public int SlotIndex { get; }
    public string?[] Names { get; }
    public override long PropertyId => Property(TimelineProperty.Attachment, SlotIndex);

    public override void Apply(Skeleton skeleton, float lastTime, float time, List<SkeletonEvent>? events, float alpha, MixBlend blend)
    {
        int k = KeyAtOrBefore(Times, time);
        var slot = skeleton.Slots[SlotIndex];
        var name = k < 0 ? slot.Data.AttachmentName : Names[k];
        // Leaving early when the name already matches skips the lookup and keeps the slot's deform
        // offsets, which the setter clears on a change.
        if (slot.Attachment is not null && slot.Attachment.Name == name) return;
        slot.Attachment = name is null ? null : skeleton.GetAttachment(SlotIndex, name);
    }

    public override void ResetToSetup(Skeleton skeleton)
    {
        var slot = skeleton.Slots[SlotIndex];
        slot.Attachment = slot.Data.AttachmentName is { } n ? skeleton.GetAttachment(SlotIndex, n) : null;
    }
}
