namespace Skeletal;

/// <summary>A slot's setup: the bone it hangs on, its colour, the attachment it shows first and its blend mode.
/// The slots' order in the skeleton data is the setup draw order.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public ColorRgba Color { get; set; } = ColorRgba.White;
    /// <summary>The attachment shown in the setup pose, or null for none.</summary>
    public string? AttachmentName { get; set; }
    public BlendMode Blend { get; set; }

    public override string ToString() => Name;
}
