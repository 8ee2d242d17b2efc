namespace Skeletal;

/// <summary>A slot of a posed skeleton: its colour, the attachment it shows and that attachment's deform offsets.</summary>
public sealed class Slot
{
    private Attachment? _attachment;

    internal Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        Skeleton = skeleton;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Skeleton Skeleton { get; }
    public ColorRgba Color;

    /// <summary>The attachment shown, or null. Changing it drops the deform offsets, which belonged to the old one.</summary>
    public Attachment? Attachment
    {
        get => _attachment;
        set
        {
            if (ReferenceEquals(_attachment, value)) return;
            _attachment = value;
            Deform.Clear();
        }
    }

    /// <summary>Offsets added to a mesh attachment's vertices (see <see cref="MeshAttachment.DeformLength"/>); empty
    /// means none.</summary>
    public List<float> Deform { get; } = new();

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Data.AttachmentName is null ? null : Skeleton.GetAttachment(Data.Index, Data.AttachmentName);
        Deform.Clear();
    }

    public override string ToString() => Data.Name;
}
