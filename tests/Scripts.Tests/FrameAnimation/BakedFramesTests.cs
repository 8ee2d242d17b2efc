/*
 * Checks the loading of baked skeletons and sheets, and what happens when the baked files are
 * damaged. Most tests open a FrameBed, which bakes the fixture into a fresh resources folder, then
 * load through BakedFrames and compare atlases, materials and decoded sprites with the colours and
 * blocks known from FrameFixture. The damage tests edit the baked files on disk after the bed is
 * built and before the load, then expect null and a single error in the bed's LogSink. The last
 * tests work on AtlasInfo records directly, covering wrong-length data and the lifetime of
 * materials.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Newtonsoft.Json.Linq;
using SpineToFrameAnimation;

namespace Scripts.Tests.FrameAnimation;

/// <summary>The baked files as the bake tool writes them, loaded from the resources and from package assets, and refused
/// with one clear error when they are broken.</summary>
[Collection("Engine")]
public sealed class BakedFramesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_baked_fixture_loads_with_its_atlas_animations_and_data(bool vertex)
    {
        using var bed = new FrameBed(vertex);
        var frames = bed.Load();
        Assert.Equal(FrameFixture.Name, frames.Name);
        Assert.Equal(["attack", "idle"], frames.Animations.Select(a => a.name));
        // The field named fps holds seconds per frame: 10 frames a second are stored as 0.1, and
        // idle's 5 a second as 0.2.
        Assert.Equal(0.1f, frames.Animations[0].fps, 5);
        Assert.Equal(0.2f, frames.Animations[1].fps, 5);
        var atlas = Assert.Single(frames.AtlasInfos);
        Assert.Equal(vertex ? FrameAnimationShaders.VertexKeyword : FrameAnimationShaders.RangeKeyword, atlas.shaderKeyword);
        Assert.Equal(TextureFormat.RGBAFloat, atlas.dataTexture!.Format);
        Span<Vector4> corners = stackalloc Vector4[4];
        for (int k = 0; k < 2; k++)
        {
            // Animations[1] is idle. Decoding its sprite index and sampling the atlas there ties
            // the frame list, the data texture and the picture together, so a mix-up in any of
            // them gives a wrong colour.
            FrameAnimationShaders.DecodeSprite(atlas, frames.Animations[1].frames[k].spriteIndex, corners);
            Assert.Equal(FrameFixture.IdleColours[k], SkeletonPlayerTests.AtlasColour(atlas, corners));
        }
        var material = atlas.material;
        // The getter caches: two reads return one material, so players sharing this record also
        // share its material.
        Assert.Same(material, atlas.material);
        Assert.True(material.IsKeywordEnabled(atlas.shaderKeyword));
        Assert.Same(atlas.dataTexture, material.GetTexture("_FrameInfoMap"));
        Assert.Same(atlas.texture, material.GetTexture("_BaseMap"));
        Assert.Equal(RenderQueue.Transparent, material.RenderQueue);
        Assert.Equal(5f, material.GetFloat("_SrcBlend"));
        Assert.Equal(10f, material.GetFloat("_DstBlend"));
        Assert.False(material.GetShaderPassEnabled("DepthOnly"));
        Assert.Equal("Transparent", material.GetTag("RenderType"));
    }

    [Fact]
    public void Sheets_load_with_their_picture_and_a_material_that_draws_it()
    {
        using var bed = new FrameBed();
        var sheet = BakedFrames.LoadSheet(BakedFileSource.FromResources(""), "attack")!;
        Assert.Equal("attack", sheet.Name);
        Assert.Equal(4, sheet.frameCount);
        Assert.Equal(new Vector2Int(FrameFixture.PictureWidth, FrameFixture.PictureHeight), sheet.frameSize);
        Assert.Equal(2, sheet.colum);
        Assert.Same(sheet.texture, sheet.mat!.MainTexture);
        // Frame 2's block, sampled through the rectangle the player hands its shader.
        var rect = sheet.FrameUV(2);
        // Block(2) is (8, 4, 24, 24), so its middle is pixel (20, 16) of the 40 x 48 picture, or
        // (0.5, 0.333) as a fraction of the frame.
        var (bx, by, bw, bh) = FrameFixture.Block(2);
        var uv = FrameAnimationShaders.SheetTexCoord(rect, new Vector2((bx + bw / 2f) / FrameFixture.PictureWidth, (by + bh / 2f) / FrameFixture.PictureHeight));
        // The result is a fraction of the whole sheet, so it is scaled by texSize and truncated to
        // a pixel before sampling.
        Assert.Equal(FrameFixture.AttackColours[2], sheet.texture!.GetPixel((int)(uv.X * sheet.texSize.X), (int)(uv.Y * sheet.texSize.Y)));
    }

    [Fact]
    public void A_package_load_gives_the_same_skeleton_as_the_resources()
    {
        using var bed = new FrameBed();
        // A package names each asset after its file without the last suffix.
        var assets = Directory.GetFiles(bed.Resources).Select(f => (EngineObject)new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f))).ToList();
        // By that naming, blocks.frames.json becomes the asset "blocks.frames" and
        // blocks_0_data.bytes becomes "blocks_0_data", and the loader has to find them under those
        // names.
        var fromPackage = BakedFrames.LoadSkeleton(BakedFileSource.FromAssets(assets, "package 'Default'"), FrameFixture.Name)!;
        var fromResources = bed.Load();
        Assert.Equal(fromResources.Animations.SelectMany(a => a.frames.Select(f => (f.atlasIndex, f.spriteIndex))),
            fromPackage.Animations.SelectMany(a => a.frames.Select(f => (f.atlasIndex, f.spriteIndex))));
        Assert.Equal(fromResources.AtlasInfos[0][3], fromPackage.AtlasInfos[0][3]);
        // The source's description is passed through to the error, so a failed load tells which
        // package was searched.
        Assert.Null(BakedFrames.LoadSkeleton(BakedFileSource.FromAssets(assets, "package 'Default'"), "missing"));
        Assert.Contains(bed.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'missing.frames.json' of package 'Default'"));
    }

    /// <summary>
    /// The second column is a small command: the part before the colon picks the edit in the test's
    /// switch, and the rest is its argument. A new kind of damage needs both a row here and a case
    /// there.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // what is broken, how, what the error names
        { "data length", "bytes:-16", "atlases[0].data" },
        { "atlas index", "frame:[3, 0]", "animations[0].frames[0]: atlas 3" },
        { "sprite index", "frame:[0, 40]", "animations[0].frames[0]: sprite 40" },
        { "keyword", "keyword:_SOMETHING", "atlases[0].keyword" },
        { "seconds a frame", "fps:0", "animations[0].fps" },
        { "frames", "noframes", "animations[0].frames" },
        { "json", "json", "not readable JSON" },
        { "range outside its atlas", "range", "does not lie inside" },
        { "missing picture", "picture", "atlases[0].texture" },
        { "file name climbing out", "climb", "atlases[0].data" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_bake_is_refused_with_one_error_naming_file_and_field(string what, string how, string named)
    {
        using var bed = new FrameBed();
        string json = Path.Combine(bed.Resources, FrameFixture.Name + BakedFrames.FramesSuffix);
        string data = Path.Combine(bed.Resources, FrameFixture.Name + "_0_data.bytes");
        var root = JObject.Parse(File.ReadAllText(json));
        switch (how.Split(':')[0])
        {
            // Sixteen bytes are one RGBAFloat texel, four floats of four bytes, so the data stays
            // texel-aligned but is one texel short.
            case "bytes": File.WriteAllBytes(data, File.ReadAllBytes(data)[..^16]); break;
            // The slice skips the six characters of "frame:", leaving an array such as [3, 0],
            // read as atlas index and sprite index.
            case "frame": root["animations"]![0]!["frames"]![0] = JArray.Parse(how[6..]); break;
            case "keyword": root["atlases"]![0]!["keyword"] = how[8..]; break;
            case "fps": root["animations"]![0]!["fps"] = 0; break;
            case "noframes": root["animations"]![0]!["frames"] = new JArray(); break;
            // Nothing is edited here because this damage is done to the text when it is written
            // back below.
            case "json": break;
            case "range":
            {
                // Sprite 0's rectangle pushed past the atlas's right edge.
                var bytes = File.ReadAllBytes(data);
                // The first four bytes are the first float of the first record. Only that value
                // changes, so the data length stays valid and the range check has to catch it.
                BitConverter.TryWriteBytes(bytes.AsSpan(0), 5000f);
                File.WriteAllBytes(data, bytes);
                break;
            }
            case "picture": File.Delete(Path.Combine(bed.Resources, FrameFixture.Name + "_0.png")); break;
            case "climb": root["atlases"]![0]!["data"] = "../" + FrameFixture.Name + "_0_data.bytes"; break;
        }
        // Cutting the last three characters removes the closing brace, which leaves text that
        // cannot be parsed.
        File.WriteAllText(json, how == "json" ? root.ToString()[..^3] : root.ToString());

        Assert.Null(BakedFrames.LoadSkeleton(BakedFileSource.FromResources(""), FrameFixture.Name));
        // Exactly one error is allowed, so the loader must stop at the first problem instead of
        // reporting its consequences as well.
        var error = Assert.Single(bed.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.True(error.Message.Contains(named, StringComparison.Ordinal) && error.Message.Contains(FrameFixture.Name + ".frames.json", StringComparison.Ordinal),
            $"{what}: {error.Message}");
        // The data and the picture on disk are left as they were; the next bake replaces them.
        Assert.True(File.Exists(json));
    }

    [Fact]
    public void A_sheet_whose_frames_do_not_fit_its_picture_is_refused()
    {
        using var bed = new FrameBed();
        string path = Path.Combine(bed.Resources, "attack" + BakedFrames.SheetSuffix);
        var root = JObject.Parse(File.ReadAllText(path));
        // The picture was baked for four frames, so a count of nine asks for more cells than it
        // has.
        root["frameCount"] = 9;
        File.WriteAllText(path, root.ToString());
        Assert.Null(BakedFrames.LoadSheet(BakedFileSource.FromResources(""), "attack"));
        Assert.Contains("frameCount: 9 frames", Assert.Single(bed.LogSink.Entries, e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void Data_of_the_wrong_length_given_directly_is_reported_once_and_draws_empty()
    {
        using var engine = new TestEngine();
        // A 4 x 1 data texture needs 4 x 16 = 64 bytes, and this one is given 40.
        var atlas = new AtlasInfo { atlas = new TextAsset("short", new byte[40]), size = new Vector2Int(4, 1), shaderKeyword = FrameAnimationShaders.RangeKeyword };
        // The indexer, the texture getter and the decoder each touch the short data, and the
        // single error expected at the end shows that repeated use does not log again.
        Assert.Equal(Vector4.Zero, atlas[1]);
        Assert.NotNull(atlas.dataTexture);
        Span<Vector4> corners = stackalloc Vector4[4];
        FrameAnimationShaders.DecodeSprite(atlas, 0, corners);
        Assert.All(corners.ToArray(), c => Assert.Equal(Vector4.Zero, c));
        Assert.Single(engine.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'short' holds 40 bytes"));
    }

    [Fact]
    public void Only_a_material_the_record_made_is_destroyed_when_it_is_replaced()
    {
        using var bed = new FrameBed();
        var atlas = bed.Load().NewAtlasInfos()[0];
        // The atlas keyword has not been enabled on this material, so the getter does not accept
        // it and makes one of its own.
        var designer = new Material(FrameAnimationShaders.AtlasSkeleton, "designer's");
        atlas.mat = designer;
        var made = atlas.material;
        Assert.NotSame(designer, made);
        // A frame is stepped before each check so that a pending destruction has had its chance to
        // happen. The material assigned from outside must survive this.
        bed.Host.Step();
        Assert.True(EngineObject.IsAlive(designer));

        // With its keyword off, the record's own material no longer fits either, so the next read
        // replaces it. This time the replaced one belongs to the record and must be destroyed.
        made.DisableKeyword(atlas.shaderKeyword);
        var again = atlas.material;
        Assert.NotSame(made, again);
        bed.Host.Step();
        Assert.False(EngineObject.IsAlive(made));
        Assert.True(EngineObject.IsAlive(again));
    }
}
