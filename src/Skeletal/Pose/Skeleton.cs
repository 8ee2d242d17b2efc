namespace Skeletal;

/// <summary>A posable instance of <see cref="SkeletonData"/>: bones, slots, the current draw order and skin, and its
/// placement (position, scale, colour) applied on top of every bone.</summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;
    private readonly List<Slot> _drawOrder;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
        _bones = new Bone[data.Bones.Count];
        for (int i = 0; i < _bones.Length; i++)
        {
            var bd = data.Bones[i];
            _bones[i] = new Bone(bd, bd.Parent is null ? null : _bones[bd.Parent.Index]);
        }
        _slots = new Slot[data.Slots.Count];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot(data.Slots[i], _bones[data.Slots[i].Bone.Index], this);
        _drawOrder = new List<Slot>(_slots);
        Skin = data.DefaultSkin;
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public IReadOnlyList<Slot> Slots => _slots;
    /// <summary>Slots in the order they are drawn, back to front. Draw-order keys rearrange it.</summary>
    public List<Slot> DrawOrder => _drawOrder;
    /// <summary>The skin searched first for attachments (then the default skin); null for the default skin alone.</summary>
    public Skin? Skin { get; private set; }
    public ColorRgba Color = ColorRgba.White;
    public float X { get; set; }
    public float Y { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;

    public Bone? FindBone(string name)
    {
        foreach (var b in _bones) if (b.Data.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in _slots) if (s.Data.Name == name) return s;
        return null;
    }

    /// <summary>Switches skin by name (an <see cref="ArgumentException"/> listing the skins when unknown). Slots showing
    /// an attachment of the old skin take the new skin's attachment of the same name, if it has one.</summary>
    public void SetSkin(string name) => SetSkin(Data.FindSkin(name));

    public void SetSkin(Skin? skin)
    {
        if (ReferenceEquals(skin, Skin)) return;
        if (skin is not null)
        {
            foreach (var slot in _slots)
            {
                if (slot.Attachment is null)
                {
                    if (slot.Data.AttachmentName is { } setup && skin.GetAttachment(slot.Data.Index, setup) is { } a) slot.Attachment = a;
                }
                else if (skin.GetAttachment(slot.Data.Index, slot.Attachment.Name) is { } replacement) slot.Attachment = replacement;
            }
        }
        Skin = skin;
    }

    /// <summary>The attachment of that name for the slot: from the current skin, else from the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string name)
    {
        if (Skin is not null && Skin.GetAttachment(slotIndex, name) is { } a) return a;
        return Data.DefaultSkin?.GetAttachment(slotIndex, name);
    }

    /// <summary>Shows an attachment by name, or hides the slot's for null; an unknown slot or attachment is an
    /// <see cref="ArgumentException"/>.</summary>
    public void SetAttachment(string slotName, string? attachmentName)
    {
        var slot = FindSlot(slotName) ?? throw new ArgumentException($"Skeleton \"{Data.Name}\" has no slot \"{slotName}\".", nameof(slotName));
        if (attachmentName is null) { slot.Attachment = null; return; }
        slot.Attachment = GetAttachment(slot.Data.Index, attachmentName)
            ?? throw new ArgumentException($"Skeleton \"{Data.Name}\" has no attachment \"{attachmentName}\" for slot \"{slotName}\".", nameof(attachmentName));
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in _bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        _drawOrder.Clear();
        _drawOrder.AddRange(_slots);
        foreach (var s in _slots) s.SetToSetupPose();
    }

    /// <summary>How many times <see cref="UpdateWorldTransform"/> has run on this skeleton (work that caches save is
    /// counted here).</summary>
    public long WorldTransformUpdates { get; private set; }

    /// <summary>Computes every bone's world transform from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        WorldTransformUpdates++;
        float sx = ScaleX, sy = ScaleY, x = X, y = Y;
        foreach (var b in _bones)
        {
            var p = b.Parent;
            if (p is null) b.UpdateWorldTransform(sx, 0f, 0f, sy, x, y);
            else b.UpdateWorldTransform(p.A, p.B, p.C, p.D, p.WorldX, p.WorldY);
        }
    }

    public override string ToString() => Data.Name;
}
