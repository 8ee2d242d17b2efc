/*
 * Collects the parts of a skeleton as JSON tokens and turns them into text in ToJson. Bone, Slot,
 * Region and Event return the builder for chaining, while Animation hands out a separate
 * AnimationBuilder that stays registered here and is serialised only when ToJson runs. Calls must
 * follow dependency order, a parent before its child, a bone before its slots and a slot before
 * its regions, because each name is looked up at the moment it is used.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace SkeletonGen;

/// <summary>Writes a skeleton file from code: bones (parents first), slots in draw order, region attachments cut from an
/// atlas, events and keyed animations. Names are checked as they are used, so a typo fails here, not in the game.</summary>
public sealed class SkeletonBuilder
{
    /// <summary>
    /// Kept in call order, which puts parents before children in the file.
    /// </summary>
    private readonly JArray _bones = new();
    private readonly JArray _slots = new();
    /// <summary>
    /// Maps a slot name to an object of its attachments by name; written as the skin "default".
    /// </summary>
    private readonly JObject _skin = new();
    private readonly JObject _events = new();
    private readonly List<AnimationBuilder> _animations = new();
    /// <summary>
    /// Holds the names beside the JSON array for quick lookup; comparison is case-sensitive, so
    /// "Arm" and "arm" are two bones.
    /// </summary>
    private readonly HashSet<string> _boneNames = new(StringComparer.Ordinal);
    private readonly HashSet<string> _slotNames = new(StringComparer.Ordinal);

    public SkeletonBuilder(string name) => Name = name;

    public string Name { get; }

    public SkeletonBuilder Bone(string name, string? parent = null, float x = 0f, float y = 0f, float rotation = 0f, float length = 0f)
    {
        if (!_boneNames.Add(name)) throw new ArgumentException($"A second bone \"{name}\".", nameof(name));
        // The first bone may omit its parent and becomes the root; a later one without a parent
        // would start a second tree, so it throws.
        if (parent is null && _bones.Count > 0) throw new ArgumentException($"Bone \"{name}\" needs a parent; only the first bone is the root.", nameof(parent));
        if (parent is not null) RequireBone(parent);
        var o = new JObject { ["name"] = name };
        if (parent is not null) o["parent"] = parent;
        // Zero values are left out of the file, so a reader has to take a missing field as 0.
        if (x != 0f) o["x"] = x;
        if (y != 0f) o["y"] = y;
        if (rotation != 0f) o["rotation"] = rotation;
        if (length != 0f) o["length"] = length;
        _bones.Add(o);
        return this;
    }

    /// <summary>A slot drawn after the ones before it; <paramref name="attachment"/> is shown in the setup pose.</summary>
    public SkeletonBuilder Slot(string name, string bone, string? attachment = null, string? color = null, string? blend = null)
    {
        // The name is recorded before the bone is checked, so after a throw for an unknown bone it
        // stays taken.
        if (!_slotNames.Add(name)) throw new ArgumentException($"A second slot \"{name}\".", nameof(name));
        RequireBone(bone);
        var o = new JObject { ["name"] = name, ["bone"] = bone };
        if (color is not null) o["color"] = color;
        if (attachment is not null) o["attachment"] = attachment;
        if (blend is not null) o["blend"] = blend;
        _slots.Add(o);
        return this;
    }

    /// <summary>A region attachment of the default skin, centred at (x, y) in its slot's bone space, the region's size.</summary>
    public SkeletonBuilder Region(string slot, string name, string region, float x = 0f, float y = 0f, float rotation = 0f)
    {
        RequireSlot(slot);
        // The slot's object is created at its first region and shared by later ones.
        if (_skin[slot] is not JObject s) _skin[slot] = s = new JObject();
        var o = new JObject { ["region"] = region };
        if (x != 0f) o["x"] = x;
        if (y != 0f) o["y"] = y;
        if (rotation != 0f) o["rotation"] = rotation;
        // Unlike bones and slots, a repeated attachment name in the same slot replaces the earlier
        // entry.
        s[name] = o;
        return this;
    }

    public SkeletonBuilder Event(string name)
    {
        // An event carries no data, only its name; declaring it twice leaves one entry.
        _events[name] = new JObject();
        return this;
    }

    /// <summary>
    /// Returns the new animation's builder, so a chain goes on there and not on the skeleton.
    /// </summary>
    public AnimationBuilder Animation(string name)
    {
        // Names must be unique because they become property names of one JSON object in ToJson.
        if (_animations.Any(a => a.Name == name)) throw new ArgumentException($"A second animation \"{name}\".", nameof(name));
        var a = new AnimationBuilder(this, name);
        _animations.Add(a);
        return a;
    }

    public string ToJson()
    {
        var root = new JObject
        {
            ["format"] = "skeleton/1",
            ["name"] = Name,
            ["bones"] = _bones,
            ["slots"] = _slots,
            ["skins"] = new JObject { ["default"] = _skin },
            ["events"] = _events,
            ["animations"] = new JObject(_animations.Select(a => new JProperty(a.Name, a.ToJson()))),
        };
        return root.ToString(Formatting.Indented) + "\n";
    }

    /// <summary>
    /// Internal, as are the two checks below, so that code in this assembly holding the builder,
    /// such as an AnimationBuilder, can check names too.
    /// </summary>
    internal void RequireBone(string name)
    {
        if (!_boneNames.Contains(name)) throw new ArgumentException($"No bone \"{name}\" yet.", nameof(name));
    }

    internal void RequireSlot(string name)
    {
        if (!_slotNames.Contains(name)) throw new ArgumentException($"No slot \"{name}\" yet.", nameof(name));
    }

    internal void RequireEvent(string name)
    {
        // The indexer gives null for a missing key, while a declared event holds an empty object
        // and passes.
        if (_events[name] is null) throw new ArgumentException($"No event \"{name}\" yet.", nameof(name));
    }
}
