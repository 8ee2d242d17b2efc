/*
 * Covers the reading of skeleton and atlas JSON, from a good fixture to files that must be
 * refused. The good cases pin the parsed bones, slots, skins, timelines and hash. The bad ones
 * either edit one field of the fixture's JSON tree or pass a small literal text, then check that
 * the FormatException message starts with the file name and the path of the faulty field. A last
 * test asks loaded data for names it lacks and checks that the error lists the real ones and that
 * the failed call changed nothing.
 */
using Newtonsoft.Json.Linq;

namespace Skeletal.Tests;

public class LoaderTests
{
    /// <summary>
    /// The expected lists are compared in order and in full, so adding a bone, slot, skin or
    /// timeline to the fixture means updating them here.
    /// </summary>
    [Fact]
    public void Reads_the_fixture_with_its_bones_slots_skins_and_timelines()
    {
        var data = Fixture.Data();
        Assert.Equal(["root", "body", "arm"], data.Bones.Select(b => b.Name));
        Assert.Equal(["cape", "body", "ribbon", "head"], data.Slots.Select(s => s.Name));
        Assert.Equal(["default", "angry"], data.Skins.Select(s => s.Name));
        // GetAttachment takes a slot index, here 2 because "ribbon" is third in the slot list
        // asserted above.
        var ribbon = Assert.IsType<MeshAttachment>(data.DefaultSkin!.GetAttachment(2, "ribbon"));
        Assert.True(ribbon.IsWeighted);
        // A weighted mesh has one x, y offset per bone weight, not per vertex. The ribbon's three
        // vertices carry 1 + 2 + 1 weights, so 4 × 2 = 8 floats, where an unweighted mesh of that
        // size would have 6.
        Assert.Equal(8, ribbon.DeformLength);
        Assert.Equal("fixture2.png", ribbon.Region.Page.Image);
        var swing = data.FindAnimation("swing");
        Assert.Equal(1f, swing.Duration);
        Assert.Equal(
            [typeof(RotateTimeline), typeof(TranslateTimeline), typeof(ShearTimeline), typeof(ColorTimeline), typeof(AttachmentTimeline),
             typeof(DeformTimeline), typeof(DrawOrderTimeline), typeof(EventTimeline)],
            swing.Timelines.Select(t => t.GetType()));
        Assert.Equal(2f, data.FindAnimation("idle").Duration);
        // A region's uvs are its corners on the page, v running down: the body region is the page's top left 32x16.
        var body = Assert.IsType<RegionAttachment>(data.DefaultSkin.GetAttachment(1, "body"));
        // The corners run bottom left, bottom right, top right, top left. On a 64x64 page the
        // 32x16 region ends at u = 32/64 = 0.5 and v = 16/64 = 0.25.
        Assert.Equal([0f, 0.25f, 0.5f, 0.25f, 0.5f, 0f, 0f, 0f], body.Uvs.ToArray());
    }

    /// <summary>
    /// The same text read under two file names must hash alike, so the name takes no part in the
    /// hash, while a single changed number must alter it.
    /// </summary>
    [Fact]
    public void The_hash_string_follows_the_text()
    {
        var atlas = Fixture.Atlas();
        string text = Fixture.Text;
        var a = SkeletonJson.Read(text, "a.json", atlas);
        var b = SkeletonJson.Read(text, "b.json", atlas);
        // This relies on the fixture holding "x": 20 with exactly this spacing; otherwise Replace
        // returns the text unchanged and the last assertion fails.
        var changed = SkeletonJson.Read(text.Replace("\"x\": 20", "\"x\": 21"), "a.json", atlas);
        Assert.Equal(32, a.Hash.Length);
        Assert.Equal(a.Hash, b.Hash);
        Assert.NotEqual(a.Hash, changed.Hash);
    }

    /// <summary>
    /// The reported path can differ from the edited one. The cape has three vertices, so its deform
    /// has six floats; an offset of 5 leaves room for one, and the error lands on the key's
    /// vertices rather than its offset. For the same reason triangle index 3 is the first one out
    /// of range.
    /// </summary>
    public static TheoryData<string, string, string> BadSkeletons => new()
    {
        // description, JSON path to change and its new value (null removes it), expected path in the message
        { "rotation as text", "animations.swing.bones.body.rotate[1].value|\"ninety\"", "animations.swing.bones.body.rotate[1].value" },
        { "unknown parent", "bones[2].parent|\"hand\"", "bones[2].parent" },
        { "keys out of order", "animations.swing.bones.body.rotate[1].time|-0.5", "animations.swing.bones.body.rotate[1].time" },
        { "triangle past the vertices", "skins.default.cape.cape.triangles[2]|3", "skins.default.cape.cape.triangles[2]" },
        { "missing region", "skins.default.body.body.region|\"nothing\"", "skins.default.body.body.region" },
        { "bad colour", "slots[3].color|\"fffff\"", "slots[3].color" },
        { "unknown curve", "animations.swing.bones.arm.translate[0].curve|\"smooth\"", "animations.swing.bones.arm.translate[0].curve" },
        { "misspelt field", "bones[1].rotaton|5", "bones[1].rotaton" },
        { "deform past the mesh", "animations.swing.deform.default.cape.cape[1].offset|5", "animations.swing.deform.default.cape.cape[1].vertices" },
        { "draw order missing a slot", "animations.swing.drawOrder[0].order[3]|\"head\"", "animations.swing.drawOrder[0].order[3]" },
        { "unknown event", "animations.swing.events[0].name|\"jump\"", "animations.swing.events[0].name" },
        { "unknown format", "format|\"skeleton/9\"", "format" },
        { "a number too large for any float", "bones[1].x|1e400", "bones[1].x" },
        { "a whole number too large for any integer", "bones[2].y|123456789012345678901234567890", "bones[2].y" },
        { "weight without a bone", "skins.default.ribbon.ribbon.weights[1][1].bone|null", "skins.default.ribbon.ribbon.weights[1][1].bone" },
        { "attachment key naming nothing", "animations.swing.slots.head.attachment[1].name|\"hat\"", "animations.swing.slots.head.attachment[1].name" },
    };

    /// <summary>
    /// Each row makes one edit to an otherwise good fixture, so the error can only come from that
    /// field. The tree is parsed afresh per row, which keeps edits from piling up.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSkeletons))]
    public void A_bad_skeleton_file_names_the_file_and_the_field(string description, string change, string path)
    {
        var root = JObject.Parse(Fixture.Text);
        // Only the first bar separates path from value. The value is parsed as JSON, so a string
        // needs its own quotes and a bare null becomes a JSON null token.
        var parts = change.Split('|', 2);
        var token = root.SelectToken(parts[0]);
        var value = JToken.Parse(parts[1]);
        // SelectToken gives null when the path matches nothing, as with the misspelt field, and
        // the property is then added instead of replaced.
        if (token is null)
        {
            // The last dot parts the owner from the new name: "bones[1].rotaton" gives the object
            // bones[1] and the key "rotaton". A new field therefore needs a dot in its path and an
            // existing object as its owner.
            int dot = parts[0].LastIndexOf('.');
            ((JObject)root.SelectToken(parts[0][..dot])!)[parts[0][(dot + 1)..]] = value;
        }
        else token.Replace(value);
        var e = Assert.Throws<FormatException>(() => SkeletonJson.Read(root.ToString(), "broken.json", Fixture.Atlas()));
        // The colon after the path pins its end, so an error at a longer path such as
        // "bones[1].xy" would not pass for "bones[1].x". The description appears only when the
        // check fails.
        Assert.True(e.Message.StartsWith("broken.json: " + path + ":", StringComparison.Ordinal), $"{description}: {e.Message}");
    }

    /// <summary>
    /// These faults concern the text or its overall shape, which editing one field cannot produce:
    /// JSON cut off early, an array at the top, an empty bone list and a second bone without a
    /// parent.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": \"skeleton/1\", \"bones\": [ { \"name\": \"root\" } ", "broken.json: bones[0]: not valid JSON")]
    [InlineData("[1, 2]", "broken.json: (top level): expected an object")]
    [InlineData("{ \"format\": \"skeleton/1\", \"bones\": [] }", "broken.json: bones: a skeleton needs at least one bone")]
    [InlineData("{ \"format\": \"skeleton/1\", \"bones\": [ { \"name\": \"root\" }, { \"name\": \"b\" } ] }", "broken.json: bones[1]: bone \"b\" has no parent")]
    public void Broken_text_is_a_format_error_naming_the_file(string json, string start)
    {
        var e = Assert.Throws<FormatException>(() => SkeletonJson.Read(json, "broken.json", Fixture.Atlas()));
        Assert.StartsWith(start, e.Message);
    }

    /// <summary>
    /// The first row's region spans x from 8 to 8 + 16 = 24 on a page 16 wide. The second shows
    /// that a number written as text is refused rather than converted.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": \"atlas/1\", \"pages\": [ { \"image\": \"a.png\", \"width\": 16, \"height\": 16, \"regions\": [ { \"name\": \"r\", \"x\": 8, \"y\": 0, \"width\": 16, \"height\": 4 } ] } ] }", "atlas.json: pages[0].regions[0]: region 8,0 16x4 reaches outside")]
    [InlineData("{ \"format\": \"atlas/1\", \"pages\": [ { \"image\": \"a.png\", \"width\": \"16\", \"height\": 16, \"regions\": [] } ] }", "atlas.json: pages[0].width: expected a whole number")]
    [InlineData("{ \"format\": \"atlas/1\", \"pages\": [ { \"image\": \"a.png\", \"width\": 16, \"height\": 16, \"regions\": [ { \"name\": \"r\", \"x\": 0, \"y\": 0, \"width\": 1, \"height\": 1 }, { \"name\": \"r\", \"x\": 0, \"y\": 0, \"width\": 1, \"height\": 1 } ] } ] }", "atlas.json: pages[0].regions[1].name: a second region")]
    [InlineData("{ \"format\": \"atlas/1\", \"pages\": [ { \"image\": \"a.png\", \"width\": 16, \"height\": 16, \"filter\": \"cubic\", \"regions\": [] } ] }", "atlas.json: pages[0].filter: expected \"linear\" or \"nearest\"")]
    [InlineData("{ \"format\": \"atlas/1\", \"pages\": [] }", "atlas.json: pages: an atlas needs at least one page")]
    [InlineData("{ \"format\": \"atlas/1\", \"pages\": [ { \"image\": \"a.png\", \"width\": 99999999999999999999999, \"height\": 16, \"regions\": [] } ] }", "atlas.json: pages[0].width: 99999999999999999999999 is out of range")]
    [InlineData("{ \"format\": \"atlas/1\", \"pages\": [ { \"image\": \"a.png\", \"width\": 0, \"height\": 16, \"regions\": [] } ] }", "atlas.json: pages[0].width: 0 is out of range")]
    public void A_bad_atlas_file_names_the_file_and_the_field(string json, string start)
    {
        var e = Assert.Throws<FormatException>(() => AtlasJson.Read(json, "atlas.json"));
        Assert.StartsWith(start, e.Message);
    }

    [Fact]
    public void Unknown_animation_and_skin_names_are_clear_errors()
    {
        var data = Fixture.Data();
        var e = Assert.Throws<ArgumentException>(() => data.FindAnimation("jump"));
        Assert.Contains("Skeleton \"fixture\" has no animation \"jump\"; it has: \"idle\", \"swing\"", e.Message);
        var state = new AnimationState(new AnimationStateData(data));
        Assert.Contains("no animation \"attack\"", Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "attack", false)).Message);
        Assert.Contains("no animation \"attack\"", Assert.Throws<ArgumentException>(() => state.AddAnimation(0, "attack", false, 0)).Message);
        // "idle" exists, so the message has to single out "run", the second name of the pair.
        Assert.Contains("no animation \"run\"", Assert.Throws<ArgumentException>(() => new AnimationStateData(data).SetMix("idle", "run", 0.1f)).Message);
        // Neither the failed set nor the failed add may leave an entry on track 0.
        Assert.Null(state.GetCurrent(0));
        var skeleton = new Skeleton(data);
        var s = Assert.Throws<ArgumentException>(() => skeleton.SetSkin("happy"));
        // The names are listed alphabetically, although the skins load as "default", "angry".
        Assert.Contains("no skin \"happy\"; it has: \"angry\", \"default\"", s.Message);
        // The lookup must fail before the skin is swapped, so the skeleton keeps the default one.
        Assert.Same(data.DefaultSkin, skeleton.Skin);
    }
}
