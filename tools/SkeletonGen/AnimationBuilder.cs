using Newtonsoft.Json.Linq;

namespace SkeletonGen;

/// <summary>The keys of one animation, written in the skeleton file's form. Bone keys are offsets from the setup pose
/// (scale keys are factors), as the format has them.</summary>
public sealed class AnimationBuilder
{
    private readonly SkeletonBuilder _skeleton;
    private readonly JObject _bones = new();
    private readonly JObject _slots = new();
    private readonly JArray _drawOrder = new();
    private readonly JArray _events = new();

    internal AnimationBuilder(SkeletonBuilder skeleton, string name)
    {
        _skeleton = skeleton;
        Name = name;
    }

    public string Name { get; }

    public AnimationBuilder Rotate(string bone, Ease ease, params (float Time, float Degrees)[] keys)
        => BoneKeys(bone, "rotate", ease, keys.Select(k => (k.Time, new JObject { ["value"] = k.Degrees })));

    public AnimationBuilder Translate(string bone, Ease ease, params (float Time, float X, float Y)[] keys)
        => BoneKeys(bone, "translate", ease, keys.Select(k => (k.Time, new JObject { ["x"] = k.X, ["y"] = k.Y })));

    public AnimationBuilder Scale(string bone, Ease ease, params (float Time, float X, float Y)[] keys)
        => BoneKeys(bone, "scale", ease, keys.Select(k => (k.Time, new JObject { ["x"] = k.X, ["y"] = k.Y })));

    public AnimationBuilder Shear(string bone, Ease ease, params (float Time, float X, float Y)[] keys)
        => BoneKeys(bone, "shear", ease, keys.Select(k => (k.Time, new JObject { ["x"] = k.X, ["y"] = k.Y })));

    public AnimationBuilder Color(string slot, Ease ease, params (float Time, string Rgba)[] keys)
    {
        _skeleton.RequireSlot(slot);
        SlotObject(slot)["color"] = Keys(ease, keys.Select(k => (k.Time, new JObject { ["color"] = k.Rgba })));
        return this;
    }

    public AnimationBuilder Attachment(string slot, params (float Time, string? Name)[] keys)
    {
        _skeleton.RequireSlot(slot);
        SlotObject(slot)["attachment"] = new JArray(keys.Select(k => new JObject { ["time"] = k.Time, ["name"] = k.Name }));
        return this;
    }

    /// <summary>A draw-order key listing every slot back to front, or null for the setup order.</summary>
    public AnimationBuilder DrawOrder(float time, params string[]? order)
    {
        if (order is not null) foreach (var s in order) _skeleton.RequireSlot(s);
        _drawOrder.Add(new JObject { ["time"] = time, ["order"] = order is null ? null : new JArray(order) });
        return this;
    }

    public AnimationBuilder Event(float time, string name, string? text = null)
    {
        _skeleton.RequireEvent(name);
        var key = new JObject { ["time"] = time, ["name"] = name };
        if (text is not null) key["string"] = text;
        _events.Add(key);
        return this;
    }

    internal JObject ToJson()
    {
        var o = new JObject();
        if (_bones.Count > 0) o["bones"] = _bones;
        if (_slots.Count > 0) o["slots"] = _slots;
        if (_drawOrder.Count > 0) o["drawOrder"] = _drawOrder;
        if (_events.Count > 0) o["events"] = _events;
        return o;
    }

    private AnimationBuilder BoneKeys(string bone, string kind, Ease ease, IEnumerable<(float, JObject)> keys)
    {
        _skeleton.RequireBone(bone);
        if (_bones[bone] is not JObject b) _bones[bone] = b = new JObject();
        b[kind] = Keys(ease, keys);
        return this;
    }

    private JObject SlotObject(string slot)
    {
        if (_slots[slot] is not JObject s) _slots[slot] = s = new JObject();
        return s;
    }

    private static JArray Keys(Ease ease, IEnumerable<(float Time, JObject Values)> keys)
    {
        var a = new JArray();
        foreach (var (time, values) in keys)
        {
            var key = new JObject { ["time"] = time };
            foreach (var p in values.Properties()) key[p.Name] = p.Value;
            switch (ease)
            {
                case Ease.Stepped: key["curve"] = "stepped"; break;
                case Ease.Smooth: key["curve"] = new JArray(0.42f, 0f, 0.58f, 1f); break;
            }
            a.Add(key);
        }
        if (a.Count == 0) throw new ArgumentException("A timeline needs at least one key.", nameof(keys));
        return a;
    }
}
