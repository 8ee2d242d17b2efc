namespace Skeletal;

/// <summary>Everything a skeleton file holds: bones (parents first), slots in setup draw order, skins, events and
/// animations. Shared by every skeleton posed from it and never changed by posing.</summary>
public sealed class SkeletonData
{
    private readonly Dictionary<string, SkeletalAnimation> _animations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Skin> _skins = new(StringComparer.Ordinal);

    public SkeletonData(string name, string hash, IReadOnlyList<BoneData> bones, IReadOnlyList<SlotData> slots,
        IReadOnlyList<Skin> skins, IReadOnlyList<EventData> events, IReadOnlyList<SkeletalAnimation> animations)
    {
        Name = name;
        Hash = hash;
        Bones = bones;
        Slots = slots;
        Skins = skins;
        Events = events;
        Animations = animations;
        foreach (var skin in skins) _skins[skin.Name] = skin;
        foreach (var animation in animations) _animations[animation.Name] = animation;
        DefaultSkin = _skins.GetValueOrDefault("default");
    }

    public string Name { get; }
    /// <summary>A digest of the file's text: equal files give equal strings, so caches can key on it.</summary>
    public string Hash { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<Skin> Skins { get; }
    /// <summary>The skin named "default", used for slots the current skin has nothing for; null when the file has none.</summary>
    public Skin? DefaultSkin { get; }
    public IReadOnlyList<EventData> Events { get; }
    public IReadOnlyList<SkeletalAnimation> Animations { get; }

    public SkeletalAnimation? TryFindAnimation(string name) => _animations.GetValueOrDefault(name);

    /// <summary>The animation of that name; an <see cref="ArgumentException"/> naming the skeleton and listing its
    /// animations when there is none.</summary>
    public SkeletalAnimation FindAnimation(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return TryFindAnimation(name) ?? throw new ArgumentException(
            $"Skeleton \"{Name}\" has no animation \"{name}\"; it has: {List(_animations.Keys)}.", nameof(name));
    }

    public Skin? TryFindSkin(string name) => _skins.GetValueOrDefault(name);

    /// <summary>The skin of that name; an <see cref="ArgumentException"/> listing the skins when there is none.</summary>
    public Skin FindSkin(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return TryFindSkin(name) ?? throw new ArgumentException(
            $"Skeleton \"{Name}\" has no skin \"{name}\"; it has: {List(_skins.Keys)}.", nameof(name));
    }

    public BoneData? TryFindBone(string name)
    {
        foreach (var bone in Bones) if (bone.Name == name) return bone;
        return null;
    }

    public SlotData? TryFindSlot(string name)
    {
        foreach (var slot in Slots) if (slot.Name == name) return slot;
        return null;
    }

    private static string List(IEnumerable<string> names)
    {
        var list = names.Order(StringComparer.Ordinal).Select(n => "\"" + n + "\"").ToList();
        return list.Count == 0 ? "none" : string.Join(", ", list);
    }

    public override string ToString() => Name;
}
