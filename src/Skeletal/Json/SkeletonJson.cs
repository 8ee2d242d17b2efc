/*
 * Builds a SkeletonData from skeleton text and an atlas that is already loaded. ReadFile passes
 * the file's text to the static Read, which creates a fresh Reader for it; that Reader goes
 * through the sections in order of dependence: bones, slots, skins, events, then animations. Each
 * section resolves names against what the earlier ones collected and stores indices or object
 * references, so the order of these steps must stay. Field checks and error paths come from the
 * shared JsonReading, and the first fault ends the read with an exception.
 */
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Skeletal;

/// <summary>Reads skeleton files (the format is described in this folder's README). Every fault in a file is a
/// <see cref="FormatException"/> naming the file and the field's path.</summary>
public static class SkeletonJson
{
    /// <summary>Reads a skeleton file whose attachments cut their regions from <paramref name="atlas"/>.</summary>
    public static SkeletonData ReadFile(string path, TextureAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Read(File.ReadAllText(path), path, atlas);
    }

    /// <summary>Reads skeleton text; <paramref name="fileName"/> names it in errors.</summary>
    public static SkeletonData Read(string json, string fileName, TextureAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(atlas);
        return new Reader(new JsonReading(fileName), atlas).Read(json);
    }

    /// <summary>The hash string of skeleton text: the first 128 bits of its UTF-8 bytes' SHA-256, in hex.</summary>
    public static string HashOf(string json) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(json)).AsSpan(0, 16));

    /// <summary>
    /// Holds the state of a single read. The bone, slot and skin lists fill up as the sections are
    /// read and are then handed to the SkeletonData themselves, not as copies. A second Read on the
    /// same instance would add to the first one's lists, so one Reader serves one text.
    /// </summary>
    private sealed class Reader(JsonReading r, TextureAtlas atlas)
    {
        /// <summary>
        /// A bone's position here equals its Index, which weights and bone timelines store, so
        /// bones are only appended and never moved or removed. The slot list follows the same rule.
        /// </summary>
        private readonly List<BoneData> _bones = new();
        private readonly List<SlotData> _slots = new();
        private readonly List<Skin> _skins = new();
        private readonly Dictionary<string, EventData> _events = new(StringComparer.Ordinal);

        /// <summary>
        /// Runs the sections in their needed order: slots look up bones, skins look up slots and
        /// (for mesh weights) bones, and animations look up all of these and the events.
        /// </summary>
        public SkeletonData Read(string json)
        {
            var root = r.Parse(json);
            r.OnlyKnown(root, "format", "name", "bones", "slots", "skins", "events", "animations");
            var format = r.String(root, "format");
            if (format != "skeleton/1") throw r.Error(root["format"]!, $"unknown format \"{format}\"; this reader knows \"skeleton/1\".");
            // With no name in the file, the file name serves: "data/hero.json" gives "hero". An
            // empty text counts as a name and is kept.
            string name = r.OptionalString(root, "name") ?? Path.GetFileNameWithoutExtension(r.File);
            ReadBones(r.Array_(root, "bones"));
            ReadSlots(r.OptionalArray(root, "slots"));
            ReadSkins(r.OptionalObject(root, "skins"));
            ReadEvents(r.OptionalObject(root, "events"));
            var data0 = new SkeletonData(name, "", _bones, _slots, _skins, _events.Values.ToList(), []);
            var animations = new List<SkeletalAnimation>();
            if (r.OptionalObject(root, "animations") is { } anims)
                foreach (var p in anims.Properties())
                {
                    if (p.Name.Length == 0) throw r.Error(p, "an animation needs a name.");
                    animations.Add(ReadAnimation(p.Name, r.AsObject(p.Value), data0));
                }
            // Slots are read before skins, so the attachment a slot names can be checked only now.
            // It is enough that one skin has it for this slot; that need not be the default skin.
            // The slot's token is no longer at hand, so the path is built from Index, which equals
            // the position in the file's array.
            foreach (var slot in _slots)
                if (slot.AttachmentName is { } a && !_skins.Any(s => s.GetAttachment(slot.Index, a) is not null))
                    throw r.Error($"slots[{slot.Index}].attachment", $"slot \"{slot.Name}\" shows \"{a}\", which no skin has for it.");
            // The hash is taken over the raw text, so even a change of white space gives another
            // hash.
            return new SkeletonData(name, HashOf(json), _bones, _slots, _skins, _events.Values.ToList(), animations);
        }

        /// <summary>
        /// Gives each bone the next index and links it to a parent already read. A parent's index
        /// is therefore lower than its child's, and code that walks the list in order meets parents
        /// first.
        /// </summary>
        private void ReadBones(JArray bones)
        {
            if (bones.Count == 0) throw r.Error(bones, "a skeleton needs at least one bone.");
            foreach (var t in bones)
            {
                var o = r.AsObject(t);
                r.OnlyKnown(o, "name", "parent", "length", "x", "y", "rotation", "scaleX", "scaleY", "shearX", "shearY");
                string name = r.NonEmptyString(o, "name");
                // Names must be unique because later lookups by name take the first match, and a
                // second bone of that name could never be reached.
                if (_bones.Any(b => b.Name == name)) throw r.Error(o["name"]!, $"a second bone named \"{name}\".");
                BoneData? parent = null;
                // The search covers only the bones added so far, so an unknown parent, a later one
                // and the bone itself all fail alike. The first bone cannot name a parent, as the
                // list is still empty; each later one must, which leaves exactly one root.
                if (r.OptionalString(o, "parent") is { } pn)
                    parent = _bones.FirstOrDefault(b => b.Name == pn) ?? throw r.Error(o["parent"]!, $"no bone \"{pn}\" before this one (parents come before their children).");
                else if (_bones.Count > 0) throw r.Error(o, $"bone \"{name}\" has no parent; only the first bone may be the root.");
                _bones.Add(new BoneData(_bones.Count, name, parent)
                {
                    Length = r.Number(o, "length", 0f),
                    X = r.Number(o, "x", 0f),
                    Y = r.Number(o, "y", 0f),
                    Rotation = r.Number(o, "rotation", 0f),
                    ScaleX = r.Number(o, "scaleX", 1f),
                    ScaleY = r.Number(o, "scaleY", 1f),
                    ShearX = r.Number(o, "shearX", 0f),
                    ShearY = r.Number(o, "shearY", 0f),
                });
            }
        }

        /// <summary>
        /// An absent or null section leaves the skeleton without slots. Otherwise the array's order
        /// sets each slot's index and with it the setup draw order.
        /// </summary>
        private void ReadSlots(JArray? slots)
        {
            if (slots is null) return;
            foreach (var t in slots)
            {
                var o = r.AsObject(t);
                r.OnlyKnown(o, "name", "bone", "color", "attachment", "blend");
                string name = r.NonEmptyString(o, "name");
                if (_slots.Any(s => s.Name == name)) throw r.Error(o["name"]!, $"a second slot named \"{name}\".");
                string boneName = r.String(o, "bone");
                var bone = _bones.FirstOrDefault(b => b.Name == boneName) ?? throw r.Error(o["bone"]!, $"no bone \"{boneName}\".");
                // The default is put in before the switch, so an unknown blend can only come from
                // a field that is present, and its token can be used for the error.
                string blend = r.OptionalString(o, "blend") ?? "normal";
                _slots.Add(new SlotData(_slots.Count, name, bone)
                {
                    Color = r.Color(o, "color", ColorRgba.White),
                    AttachmentName = r.OptionalString(o, "attachment"),
                    Blend = blend switch
                    {
                        "normal" => BlendMode.Normal,
                        "additive" => BlendMode.Additive,
                        "multiply" => BlendMode.Multiply,
                        "screen" => BlendMode.Screen,
                        _ => throw r.Error(o["blend"]!, $"expected \"normal\", \"additive\", \"multiply\" or \"screen\", found \"{blend}\"."),
                    },
                });
            }
        }

        /// <summary>
        /// The token passed in serves only to place the error: callers give the property or value
        /// that held the name, so the message points at the reference and not at the slot list.
        /// </summary>
        private SlotData Slot(JToken at, string name)
            => _slots.FirstOrDefault(s => s.Name == name) ?? throw r.Error(at, $"no slot \"{name}\".");

        private BoneData Bone(JToken at, string name)
            => _bones.FirstOrDefault(b => b.Name == name) ?? throw r.Error(at, $"no bone \"{name}\".");

        /// <summary>
        /// Walks three levels of properties: skin name, slot name, attachment name. Parse has
        /// already refused duplicate property names, so no skin occurs twice and no attachment
        /// silently replaces another of the same slot.
        /// </summary>
        private void ReadSkins(JObject? skins)
        {
            if (skins is null) return;
            foreach (var sp in skins.Properties())
            {
                if (sp.Name.Length == 0) throw r.Error(sp, "a skin needs a name.");
                var skin = new Skin(sp.Name);
                foreach (var slotP in r.AsObject(sp.Value).Properties())
                {
                    var slot = Slot(slotP, slotP.Name);
                    foreach (var ap in r.AsObject(slotP.Value).Properties())
                    {
                        if (ap.Name.Length == 0) throw r.Error(ap, "an attachment needs a name.");
                        // The attachment is stored under the slot's index and its own name, the
                        // same pair that the slot check and the timelines later look up.
                        skin.SetAttachment(slot.Index, ReadAttachment(ap.Name, r.AsObject(ap.Value)));
                    }
                }
                _skins.Add(skin);
            }
        }

        /// <summary>
        /// Reads what both kinds share (type, region, colour) and then branches on the type. Known
        /// fields are checked within each branch, because a region and a mesh allow different ones.
        /// </summary>
        private Attachment ReadAttachment(string name, JObject o)
        {
            string type = r.OptionalString(o, "type") ?? "region";
            // The attachment's own name doubles as the region name when no region is given. In
            // that case an unknown region has no field to blame, so the error points at the whole
            // attachment.
            string regionName = r.OptionalString(o, "region") ?? name;
            var region = atlas.FindRegion(regionName)
                ?? throw r.Error(o["region"] ?? o, $"the atlas {atlas.Name} has no region \"{regionName}\".");
            var color = r.Color(o, "color", ColorRgba.White);
            switch (type)
            {
                case "region":
                {
                    r.OnlyKnown(o, "type", "region", "color", "x", "y", "rotation", "scaleX", "scaleY", "width", "height");
                    // The constructor sets the size from the region, and the initializer then
                    // overwrites it with the file's size or, without one, the region's again.
                    var a = new RegionAttachment(name, region)
                    {
                        Color = color,
                        X = r.Number(o, "x", 0f),
                        Y = r.Number(o, "y", 0f),
                        Rotation = r.Number(o, "rotation", 0f),
                        ScaleX = r.Number(o, "scaleX", 1f),
                        ScaleY = r.Number(o, "scaleY", 1f),
                        Width = r.Number(o, "width", region.Width),
                        Height = r.Number(o, "height", region.Height),
                    };
                    // Must come after the initializer, since the corners are computed from the
                    // values set there; without the call, corners and texture coordinates would
                    // stay zero. A 100x50 region at x 10 with no rotation or scale gets corners
                    // from (-40, -25) to (60, 25).
                    a.UpdateOffsets();
                    return a;
                }
                case "mesh":
                {
                    r.OnlyKnown(o, "type", "region", "color", "uvs", "triangles", "vertices", "weights");
                    var uvArray = r.Array_(o, "uvs");
                    var uvs = r.Numbers(uvArray);
                    // The uv pairs fix the vertex count that triangles, vertices and weights are
                    // checked against, so they are read first: 8 numbers mean 4 vertices.
                    if (uvs.Length < 6 || uvs.Length % 2 != 0) throw r.Error(uvArray, $"expected x, y pairs for at least 3 vertices, found {uvs.Length} numbers.");
                    int vertexCount = uvs.Length / 2;
                    var triArray = r.Array_(o, "triangles");
                    var triangles = new int[triArray.Count];
                    if (triangles.Length == 0 || triangles.Length % 3 != 0) throw r.Error(triArray, $"expected whole triangles (3 indices each), found {triangles.Length} indices.");
                    for (int i = 0; i < triangles.Length; i++)
                    {
                        // The minimum of 0 and the check against the vertex count keep each index
                        // within the mesh: with 4 vertices, 0 to 3 are accepted.
                        triangles[i] = r.Int(triArray[i], 0);
                        if (triangles[i] >= vertexCount) throw r.Error(triArray[i], $"vertex {triangles[i]} does not exist; the mesh has {vertexCount}.");
                    }
                    var vArray = r.OptionalArray(o, "vertices");
                    var wArray = r.OptionalArray(o, "weights");
                    // The two tests are equal when both fields are absent or both are present, so
                    // one comparison refuses both cases. Past this line exactly one array is set,
                    // which the else branch relies on when it uses the weights.
                    if ((vArray is null) == (wArray is null)) throw r.Error(o, "a mesh needs either \"vertices\" or \"weights\", not both.");
                    float[]? vertices = null;
                    BoneWeight[][]? weights = null;
                    if (vArray is not null)
                    {
                        vertices = r.Numbers(vArray);
                        if (vertices.Length != uvs.Length) throw r.Error(vArray, $"expected {uvs.Length} numbers (one x, y pair per uv pair), found {vertices.Length}.");
                    }
                    else
                    {
                        // The outer array has one entry per vertex, and each entry lists the bones
                        // that move that vertex. The lists may differ in length, hence the jagged
                        // array.
                        if (wArray!.Count != vertexCount) throw r.Error(wArray, $"expected {vertexCount} vertices (one per uv pair), found {wArray.Count}.");
                        weights = new BoneWeight[vertexCount][];
                        for (int v = 0; v < vertexCount; v++)
                        {
                            var list = wArray[v] as JArray ?? throw r.Error(wArray[v], $"expected an array of bone weights, found {JsonReading.Describe(wArray[v])}.");
                            if (list.Count == 0) throw r.Error(list, "a weighted vertex needs at least one bone.");
                            weights[v] = new BoneWeight[list.Count];
                            for (int j = 0; j < list.Count; j++)
                            {
                                var w = r.AsObject(list[j]);
                                r.OnlyKnown(w, "bone", "x", "y", "weight");
                                // Stores the bone's index in place of its name. The position
                                // defaults to 0, 0, but the weight has no default and must be
                                // written out.
                                weights[v][j] = new BoneWeight(Bone(w["bone"] ?? w, r.String(w, "bone")).Index, r.Number(w, "x", 0f), r.Number(w, "y", 0f), r.RequiredNumber(w, "weight"));
                            }
                        }
                    }
                    return new MeshAttachment(name, region, uvs, triangles, vertices, weights) { Color = color };
                }
                default:
                    throw r.Error(o["type"]!, $"expected \"region\" or \"mesh\", found \"{type}\".");
            }
        }

        /// <summary>
        /// The values read here are the event's defaults, which a key in an animation may override
        /// one by one. Fields left out become 0, 0 and an empty text.
        /// </summary>
        private void ReadEvents(JObject? events)
        {
            if (events is null) return;
            foreach (var p in events.Properties())
            {
                if (p.Name.Length == 0) throw r.Error(p, "an event needs a name.");
                var o = r.AsObject(p.Value);
                r.OnlyKnown(o, "int", "float", "string");
                _events[p.Name] = new EventData(p.Name) { Int = r.Int(o, "int", 0), Float = r.Number(o, "float", 0f), String = r.OptionalString(o, "string") ?? "" };
            }
        }

        /// <summary>
        /// Turns each section of an animation into timelines, added in the fixed order bones,
        /// slots, deform, draw order, events, whatever the order in the file. SkeletalAnimation
        /// applies them in this list order. The duration can be worked out only once all of them
        /// exist.
        /// </summary>
        private SkeletalAnimation ReadAnimation(string name, JObject o, SkeletonData data)
        {
            r.OnlyKnown(o, "duration", "bones", "slots", "deform", "drawOrder", "events");
            var timelines = new List<Timeline>();
            if (r.OptionalObject(o, "bones") is { } bones)
                foreach (var bp in bones.Properties())
                {
                    var bone = Bone(bp, bp.Name);
                    var bo = r.AsObject(bp.Value);
                    r.OnlyKnown(bo, "rotate", "translate", "scale", "shear");
                    if (r.OptionalArray(bo, "rotate") is { } rot)
                    {
                        var (times, values, curves) = Keys(rot, ["value"], [0f]);
                        timelines.Add(new RotateTimeline(bone.Index, times, values, curves));
                    }
                    if (r.OptionalArray(bo, "translate") is { } tr)
                    {
                        var (times, values, curves) = Keys(tr, ["x", "y"], [0f, 0f]);
                        timelines.Add(new TranslateTimeline(bone.Index, times, values, curves));
                    }
                    if (r.OptionalArray(bo, "scale") is { } sc)
                    {
                        // Scale components left out of a key become 1, where the other bone
                        // timelines use 0; a default of 0 would flatten the bone on that axis.
                        var (times, values, curves) = Keys(sc, ["x", "y"], [1f, 1f]);
                        timelines.Add(new ScaleTimeline(bone.Index, times, values, curves));
                    }
                    if (r.OptionalArray(bo, "shear") is { } sh)
                    {
                        var (times, values, curves) = Keys(sh, ["x", "y"], [0f, 0f]);
                        timelines.Add(new ShearTimeline(bone.Index, times, values, curves));
                    }
                }
            if (r.OptionalObject(o, "slots") is { } slots)
                foreach (var sp in slots.Properties())
                {
                    var slot = Slot(sp, sp.Name);
                    var so = r.AsObject(sp.Value);
                    r.OnlyKnown(so, "color", "attachment");
                    if (r.OptionalArray(so, "color") is { } col)
                    {
                        var times = new float[col.Count];
                        // Does not go through Keys, because one colour text yields four numbers.
                        // Key i fills places i * 4 to i * 4 + 3, so the third key's red, green,
                        // blue and alpha land at 8 to 11.
                        var values = new float[col.Count * 4];
                        var curves = new Curve[col.Count];
                        for (int i = 0; i < col.Count; i++)
                        {
                            var k = r.AsObject(col[i]);
                            r.OnlyKnown(k, "time", "color", "curve");
                            times[i] = Time(k, i > 0 ? times[i - 1] : 0f);
                            // The explicit test makes the colour required, since r.Color alone
                            // would return white for a missing one.
                            var c = k["color"] is null ? throw r.Error(JsonReading.JoinPath(k, "color"), "missing; expected a colour.") : r.Color(k, "color", ColorRgba.White);
                            values[i * 4] = c.R; values[i * 4 + 1] = c.G; values[i * 4 + 2] = c.B; values[i * 4 + 3] = c.A;
                            curves[i] = ReadCurve(k);
                        }
                        if (col.Count == 0) throw r.Error(col, "a timeline needs at least one key.");
                        timelines.Add(new ColorTimeline(slot.Index, times, values, curves));
                    }
                    if (r.OptionalArray(so, "attachment") is { } att)
                    {
                        if (att.Count == 0) throw r.Error(att, "a timeline needs at least one key.");
                        var times = new float[att.Count];
                        var names = new string?[att.Count];
                        for (int i = 0; i < att.Count; i++)
                        {
                            var k = r.AsObject(att[i]);
                            r.OnlyKnown(k, "time", "name");
                            times[i] = Time(k, i > 0 ? times[i - 1] : 0f);
                            // An explicit null is a valid value here and is stored as a null name.
                            // OptionalString returns null for a missing field as well, so absence
                            // must be ruled out first.
                            if (k["name"] is null) throw r.Error(JsonReading.JoinPath(k, "name"), "missing; expected an attachment name or null.");
                            names[i] = r.OptionalString(k, "name");
                            // A name is accepted when any skin has it for this slot, because the
                            // skin worn while the animation plays is not known at load time.
                            if (names[i] is { } n && !_skins.Any(s => s.GetAttachment(slot.Index, n) is not null))
                                throw r.Error(k["name"]!, $"no skin has an attachment \"{n}\" for slot \"{slot.Name}\".");
                        }
                        timelines.Add(new AttachmentTimeline(slot.Index, times, names));
                    }
                }
            if (r.OptionalObject(o, "deform") is { } deform)
                foreach (var skinP in deform.Properties())
                {
                    var skin = _skins.FirstOrDefault(s => s.Name == skinP.Name) ?? throw r.Error(skinP, $"no skin \"{skinP.Name}\".");
                    foreach (var slotP in r.AsObject(skinP.Value).Properties())
                    {
                        var slot = Slot(slotP, slotP.Name);
                        foreach (var ap in r.AsObject(slotP.Value).Properties())
                        {
                            // The cast gives null both for an unknown attachment and for one that
                            // is not a mesh, so a region attachment cannot be deformed. The mesh
                            // is needed before the keys, as its DeformLength sizes them.
                            var mesh = skin.GetAttachment(slot.Index, ap.Name) as MeshAttachment
                                ?? throw r.Error(ap, $"skin \"{skin.Name}\" has no mesh attachment \"{ap.Name}\" for slot \"{slot.Name}\".");
                            var keys = ap.Value as JArray ?? throw r.Error(ap.Value, $"expected an array of keys, found {JsonReading.Describe(ap.Value)}.");
                            if (keys.Count == 0) throw r.Error(keys, "a timeline needs at least one key.");
                            var times = new float[keys.Count];
                            var offsets = new float[keys.Count][];
                            var curves = new Curve[keys.Count];
                            for (int i = 0; i < keys.Count; i++)
                            {
                                var k = r.AsObject(keys[i]);
                                r.OnlyKnown(k, "time", "offset", "vertices", "curve");
                                times[i] = Time(k, i > 0 ? times[i - 1] : 0f);
                                // Each key gets a full-length array that starts as zeros, and the
                                // file gives only the run that differs. With a DeformLength of 8,
                                // offset 2 and four numbers, places 2 to 5 are filled and the rest
                                // stay 0; a key without vertices is all zeros.
                                offsets[i] = new float[mesh.DeformLength];
                                int start = r.Int(k, "offset", 0, 0);
                                if (r.OptionalArray(k, "vertices") is { } va)
                                {
                                    var vs = r.Numbers(va);
                                    // The sum is taken in long so that a huge offset cannot wrap
                                    // past the check and make CopyTo fail with an exception that
                                    // names no field.
                                    if ((long)start + vs.Length > mesh.DeformLength)
                                        throw r.Error(va, $"offset {start} and {vs.Length} numbers reach past the mesh's {mesh.DeformLength} deformable numbers.");
                                    vs.CopyTo(offsets[i], start);
                                }
                                curves[i] = ReadCurve(k);
                            }
                            timelines.Add(new DeformTimeline(slot.Index, mesh, times, offsets, curves));
                        }
                    }
                }
            if (r.OptionalArray(o, "drawOrder") is { } dro)
            {
                if (dro.Count == 0) throw r.Error(dro, "a timeline needs at least one key.");
                var times = new float[dro.Count];
                var orders = new int[]?[dro.Count];
                for (int i = 0; i < dro.Count; i++)
                {
                    var k = r.AsObject(dro[i]);
                    r.OnlyKnown(k, "time", "order");
                    times[i] = Time(k, i > 0 ? times[i - 1] : 0f);
                    // A key without an order, or with null, keeps its time and leaves its entry
                    // null, which the timeline receives as it is.
                    if (r.OptionalArray(k, "order") is not { } order) continue;
                    if (order.Count != _slots.Count) throw r.Error(order, $"expected all {_slots.Count} slots, found {order.Count}.");
                    // Together with the equal count and the lookup by name, refusing repeats makes
                    // the order a permutation: each slot occurs exactly once. For slots a, b, c,
                    // the order ["c", "a", "b"] is stored as [2, 0, 1], back to front as listed.
                    var seen = new bool[_slots.Count];
                    orders[i] = new int[order.Count];
                    for (int j = 0; j < order.Count; j++)
                    {
                        if (order[j].Type != JTokenType.String) throw r.Error(order[j], $"expected a slot name, found {JsonReading.Describe(order[j])}.");
                        var s = Slot(order[j], (string)order[j]!);
                        if (seen[s.Index]) throw r.Error(order[j], $"slot \"{s.Name}\" is listed twice.");
                        seen[s.Index] = true;
                        orders[i]![j] = s.Index;
                    }
                }
                timelines.Add(new DrawOrderTimeline(times, orders));
            }
            if (r.OptionalArray(o, "events") is { } evs)
            {
                var keys = new SkeletonEvent[evs.Count];
                for (int i = 0; i < evs.Count; i++)
                {
                    var k = r.AsObject(evs[i]);
                    r.OnlyKnown(k, "time", "name", "int", "float", "string");
                    float time = Time(k, i > 0 ? keys[i - 1].Time : 0f);
                    string en = r.String(k, "name");
                    var ed = _events.GetValueOrDefault(en) ?? throw r.Error(k["name"]!, $"no event \"{en}\" in the skeleton's events.");
                    // Values a key leaves out come from the event's defaults. A null text also
                    // takes the default, while a null number is an error.
                    keys[i] = new SkeletonEvent(ed, time, r.Int(k, "int", ed.Int), r.Number(k, "float", ed.Float), r.OptionalString(k, "string") ?? ed.String);
                }
                // Unlike the other timelines, an empty event list is allowed and simply adds none,
                // so the EventTimeline always has a key.
                if (keys.Length > 0) timelines.Add(new EventTimeline(keys));
            }
            // Max throws on an empty list, so an animation without timelines gets 0 directly.
            float duration = timelines.Count == 0 ? 0f : timelines.Max(t => t.LastTime);
            if (o["duration"] is { } dt)
            {
                float given = r.Number(dt);
                // A given duration may extend the animation but not cut keys off: with the last
                // key at 1.5, a duration of 2 is kept and 1 is refused.
                if (given < duration) throw r.Error(dt, $"the duration {given} is shorter than the last key at {duration}.");
                duration = given;
            }
            return new SkeletalAnimation(name, timelines, duration);
        }

        /// <summary>
        /// A missing time counts as 0, which suits a first key; after a key at 0.5 it fails the
        /// order check, and the error then points at the key itself. Equal times pass, so two keys
        /// may share a moment. Callers pass 0 as the previous time for the first key.
        /// </summary>
        private float Time(JObject key, float previous)
        {
            float t = r.Number(key, "time", 0f);
            if (t < 0f) throw r.Error(key["time"]!, "a key's time must not be negative.");
            if (t < previous) throw r.Error(key["time"] ?? key, $"keys must be in time order; this one at {t} follows one at {previous}.");
            return t;
        }

        /// <summary>
        /// Reads keys whose values are plain numbers into one flat array, key after key. With
        /// fields x and y, the second key's x is at 2 and its y at 3. The defaults must be as many
        /// as the fields, in the same order.
        /// </summary>
        private (float[] Times, float[] Values, Curve[] Curves) Keys(JArray keys, string[] fields, float[] defaults)
        {
            if (keys.Count == 0) throw r.Error(keys, "a timeline needs at least one key.");
            var known = new[] { "time", "curve" }.Concat(fields).ToArray();
            var times = new float[keys.Count];
            var values = new float[keys.Count * fields.Length];
            var curves = new Curve[keys.Count];
            for (int i = 0; i < keys.Count; i++)
            {
                var k = r.AsObject(keys[i]);
                r.OnlyKnown(k, known);
                times[i] = Time(k, i > 0 ? times[i - 1] : 0f);
                for (int f = 0; f < fields.Length; f++) values[i * fields.Length + f] = r.Number(k, fields[f], defaults[f]);
                curves[i] = ReadCurve(k);
            }
            return (times, values, curves);
        }

        /// <summary>
        /// A missing curve means linear. An explicit null, or an array that does not hold four
        /// entries, fits neither form and reaches the last throw.
        /// </summary>
        private Curve ReadCurve(JObject key)
        {
            var t = key["curve"];
            if (t is null) return Curve.Linear;
            if (t.Type == JTokenType.String)
            {
                return (string)t! switch
                {
                    "linear" => Curve.Linear,
                    "stepped" => Curve.Stepped,
                    var s => throw r.Error(t, $"expected \"linear\", \"stepped\" or [x1, y1, x2, y2], found \"{s}\"."),
                };
            }
            if (t is JArray a && a.Count == 4)
            {
                var c = r.Numbers(a);
                // Only the x numbers are limited; y may lie outside the range, so [0.5, -1, 0.5,
                // 2] is accepted while [1.5, 0, 0.5, 1] is not.
                if (c[0] < 0f || c[0] > 1f || c[2] < 0f || c[2] > 1f) throw r.Error(a, "the control points' x (first and third numbers) must lie in [0, 1].");
                return Curve.Bezier(c[0], c[1], c[2], c[3]);
            }
            throw r.Error(t, $"expected \"linear\", \"stepped\" or [x1, y1, x2, y2], found {JsonReading.Describe(t)}.");
        }
    }
}
