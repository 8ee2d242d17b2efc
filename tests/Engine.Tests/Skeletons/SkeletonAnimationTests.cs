using System.Numerics;
using Engine.Rendering;
using Engine.Skeletons;
using Engine.Tests.Rendering;
using Skeletal;

namespace Engine.Tests.Skeletons;

/// <summary>The skeleton renderer component on a headless engine: the mesh and materials it hands the mesh renderer, its
/// update modes as the renderer's visibility changes, the animation state it exposes, and bad files.</summary>
[Collection("Engine")]
public sealed class SkeletonAnimationTests : IDisposable
{
    // Two pages (the sample pictures, both 256 x 256); slots back (page a), mid (page b), front (page a) and glow
    // (page a, additive). "swap" puts mid first from 0.5 s; "walk" turns the root 90 degrees over 1 s with a "step" at 0.5 s.
    private const string Atlas = """
        { "format": "atlas/1", "pages": [
          { "image": "hero.png", "width": 256, "height": 256, "regions": [ { "name": "r1", "x": 0, "y": 0, "width": 64, "height": 32 } ] },
          { "image": "monster.png", "width": 256, "height": 256, "regions": [ { "name": "r2", "x": 0, "y": 0, "width": 32, "height": 32 } ] } ] }
        """;
    private const string Skeleton = """
        { "format": "skeleton/1", "name": "fixture",
          "bones": [ { "name": "root" } ],
          "slots": [ { "name": "back", "bone": "root", "attachment": "r1" }, { "name": "mid", "bone": "root", "attachment": "r2", "color": "ffffff80" },
                     { "name": "front", "bone": "root", "attachment": "r1" }, { "name": "glow", "bone": "root", "attachment": "r1", "blend": "additive" } ],
          "skins": { "default": { "back": { "r1": { "x": 100 } }, "mid": { "r2": { } }, "front": { "r1": { } }, "glow": { "r1": { } } } },
          "events": { "step": { } },
          "animations": {
            "swap": { "drawOrder": [ { "time": 0.5, "order": [ "mid", "back", "front", "glow" ] } ], "duration": 1 },
            "walk": { "bones": { "root": { "rotate": [ { "time": 0, "value": 0 }, { "time": 1, "value": 90 } ] } },
                      "events": [ { "time": 0.5, "name": "step" } ] } } }
        """;

    private readonly WorldFixture _world = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "skeleton-tests-" + Guid.NewGuid().ToString("N"));

    public SkeletonAnimationTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static string Samples => Path.Combine(AppContext.BaseDirectory, "skeletons");

    private SkeletonDataAsset Fixture(string skeleton = Skeleton, string atlas = Atlas)
    {
        File.WriteAllText(Path.Combine(_folder, "fixture.json"), skeleton);
        File.WriteAllText(Path.Combine(_folder, "fixture.atlas.json"), atlas);
        foreach (var png in new[] { "hero.png", "monster.png" }) File.Copy(Path.Combine(Samples, png), Path.Combine(_folder, png), overwrite: true);
        return SkeletonDataAsset.FromFiles(Path.Combine(_folder, "fixture.json"), Path.Combine(_folder, "fixture.atlas.json"));
    }

    private static SkeletonAnimation Spawn(SkeletonDataAsset asset, string? animation, float x = 0f)
    {
        var obj = new SceneObject("skeleton");
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        var s = obj.AddComponent<SkeletonAnimation>();
        s.StartingAnimation = animation;
        s.SkeletonDataAsset = asset;
        return s;
    }

    private static string[] MaterialNames(SkeletonAnimation s) => s.MeshRenderer!.SharedMaterials.Select(m => m!.Name).ToArray();

    [Fact]
    public void Sub_meshes_and_their_materials_follow_the_draw_order_into_the_mesh_renderer()
    {
        var asset = Fixture();
        var s = Spawn(asset, "swap");
        _world.Camera("camera");
        var a = asset.MaterialFor(asset.Atlas.Pages[0], Skeletal.BlendMode.Normal);
        var b = asset.MaterialFor(asset.Atlas.Pages[1], Skeletal.BlendMode.Normal);
        var glow = asset.MaterialFor(asset.Atlas.Pages[0], Skeletal.BlendMode.Additive);
        Assert.Same(asset.PageTexture(0), a.MainTexture);
        Assert.Same(asset.PageTexture(1), b.MainTexture);
        Assert.Equal(Engine.Rendering.BlendMode.Additive, glow.Blend);
        Assert.Equal(Shader.SpritesDefaultName, a.Shader.Name);

        // Setup order back, mid, front, glow: page a, page b, page a again, then a's additive material.
        _world.Frame();
        var mesh = s.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(s.Mesh, mesh);
        Assert.Equal(new Material?[] { a, b, a, glow }, s.MeshRenderer!.SharedMaterials);
        Assert.Equal(4, mesh.SubMeshCount);
        Assert.Equal(16, mesh.VertexCount);
        for (int i = 0; i < 4; i++) Assert.Equal(Enumerable.Range(0, 6).Select(k => i * 4 + new[] { 0, 1, 2, 2, 3, 0 }[k]), mesh.GetIndices(i));
        // back's quad: 64 x 32 pixels around (100, 0), a unit per 100 pixels; v counted from the page's bottom.
        Assert.True(Vector3.Distance(new Vector3(0.68f, -0.16f, 0f), mesh.Vertices[0]) < 1e-5f, $"{mesh.Vertices[0]}");
        Assert.True(Vector3.Distance(new Vector3(1.32f, 0.16f, 0f), mesh.Vertices[2]) < 1e-5f, $"{mesh.Vertices[2]}");
        Assert.Equal(new Vector4(0f, 1f - 32f / 256f, 0f, 0f), mesh.GetUVs(0)[0]);
        Assert.Equal(new Vector4(0.25f, 1f, 0f, 0f), mesh.GetUVs(0)[2]);
        Assert.Equal(new Color32(255, 255, 255, 128), mesh.Colors32[4]);
        // The renderer's draws reach the camera's list, one per sub-mesh in order.
        Assert.Equal(4, _world.World.ListOf(0).Items.Length);

        // At 0.5 s mid moves to the back: page b, then back and front share one run of page a.
        _world.Ui.Host.Step(0.6f);
        _world.Frame();
        Assert.Equal(new Material?[] { b, a, glow }, s.MeshRenderer.SharedMaterials);
        Assert.Equal(3, mesh.SubMeshCount);
        Assert.Equal(12, mesh.GetIndices(1).Count);

        // Premultiplied vertex colours: mid's half alpha scales its red, green and blue.
        s.PremultipliedVertexColors = true;
        _world.Frame();
        Assert.Equal(new Color32(128, 128, 128, 128), mesh.Colors32[0]);

        // An override replaces page a's material wherever it is used; a slot's own material comes first and splits runs.
        var other = new Material(Shader.Find(Shader.SpritesDefaultName)!, "other");
        var own = new Material(Shader.Find(Shader.SpritesDefaultName)!, "front's own");
        s.CustomMaterialOverride[a] = other;
        _world.Frame();
        Assert.Equal(new Material?[] { b, other, glow }, s.MeshRenderer.SharedMaterials);
        s.CustomSlotMaterials["front"] = own;
        _world.Frame();
        Assert.Equal(new Material?[] { b, other, own, glow }, s.MeshRenderer.SharedMaterials);
        s.CustomMaterialOverride.Clear();
        s.CustomSlotMaterials.Clear();
        _world.Frame();
        Assert.Equal(new Material?[] { b, a, glow }, s.MeshRenderer.SharedMaterials);

        s.CustomSlotMaterials["nope"] = own;
        var e = Assert.Throws<ArgumentException>(s.BuildMesh);
        Assert.Contains("\"nope\"", e.Message);
        Assert.Contains("back, mid, front, glow", e.Message);
    }

    [Theory]
    // mode while unseen, track time moves on, "step" raised, posed
    [InlineData(SkeletonUpdateMode.Nothing, false, false, false)]
    [InlineData(SkeletonUpdateMode.OnlyAnimationStatus, true, false, false)]
    [InlineData(SkeletonUpdateMode.OnlyEventTimelines, true, true, false)]
    [InlineData(SkeletonUpdateMode.EverythingExceptMesh, true, true, true)]
    public void Update_modes_follow_the_renderers_visibility(SkeletonUpdateMode unseen, bool moves, bool raisesEvents, bool poses)
    {
        var asset = Fixture();
        var s = Spawn(asset, "walk");
        s.UpdateWhenInvisible = unseen;
        var events = new List<string>();
        s.AnimationState!.Event += (_, e) => events.Add(e.Data.Name);
        _world.Camera("camera");
        _world.Frame();
        Assert.True(s.MeshRenderer!.IsVisible);
        Assert.Equal(SkeletonUpdateMode.FullUpdate, s.UpdateMode);

        // Out of the camera's 8 x 6 units: the next visibility pass makes it unseen.
        s.Transform.Position = new Vector3(50f, 0f, 0f);
        _world.Frame();
        Assert.False(s.MeshRenderer.IsVisible);
        Assert.Equal(unseen, s.UpdateMode);
        var meshVersion = s.Mesh!.Version;
        var vertex = s.Mesh.Vertices[0];
        float before = s.AnimationState.GetCurrent(0)!.TrackTime;
        float rotation = s.Skeleton!.Bones[0].Rotation;

        _world.Ui.Host.Step(0.6f);
        float after = s.AnimationState.GetCurrent(0)!.TrackTime;
        Assert.Equal(moves, after > before + 0.5f);
        Assert.Equal(moves ? after : before, s.AnimationState.GetCurrent(0)!.TrackTime);
        Assert.Equal(raisesEvents ? new[] { "step" } : [], events);
        Assert.Equal(poses, s.Skeleton.Bones[0].Rotation != rotation);
        // Unseen, no mode builds the mesh.
        Assert.Equal(meshVersion, s.Mesh.Version);
        Assert.Equal(vertex, s.Mesh.Vertices[0]);

        // Seen again: a full update at once, the pose and mesh caught up before the frame is drawn.
        s.Transform.Position = Vector3.Zero;
        _world.World.Prepare();
        Assert.Equal(SkeletonUpdateMode.FullUpdate, s.UpdateMode);
        float t = s.AnimationState.GetCurrent(0)!.TrackTime;
        Assert.Equal(90f * t, s.Skeleton.Bones[0].Rotation, 3);
        Assert.Equal(moves, vertex != s.Mesh.Vertices[0]);
    }

    [Fact]
    public void The_animation_state_plays_the_sample_characters_with_time_scale_and_completion_events()
    {
        var hero = SkeletonDataAsset.FromFiles(Path.Combine(Samples, "hero.json"), Path.Combine(Samples, "hero.atlas.json"));
        var monster = SkeletonDataAsset.FromFiles(Path.Combine(Samples, "monster.json"), Path.Combine(Samples, "monster.atlas.json"));
        var h = Spawn(hero, "idle");
        var m = Spawn(monster, "walk", 2f);
        _world.Camera("camera");
        Assert.Equal("idle", h.AnimationName);
        Assert.Equal("walk", m.AnimationName);

        var done = new List<string>();
        var attack = h.AnimationState!.SetAnimation(0, "attack2", false);
        attack.Complete += e => done.Add(e.Animation.Name);
        h.AnimationState.AddAnimation(0, "idle", true, 0f);
        h.TimeScale = 2f;
        float duration = attack.Animation.Duration;
        // At twice the speed the attack completes in half its length and idle follows.
        int frames = 0;
        while (done.Count == 0 && frames < 1000) { _world.Ui.Host.Step(0.02f); _world.World.Prepare(); frames++; }
        Assert.Equal(new[] { "attack2" }, done);
        Assert.InRange(frames * 0.02f, duration / 2 - 0.03f, duration / 2 + 0.03f);
        for (int i = 0; i < 3; i++) { _world.Ui.Host.Step(0.02f); _world.World.Prepare(); }
        Assert.Equal("idle", h.AnimationName);

        m.AnimationName = "die";
        Assert.Equal("die", m.AnimationName);
        var missing = Assert.Throws<ArgumentException>(() => m.AnimationName = "fly");
        Assert.Contains("fly", missing.Message);
        _world.Frame();
        Assert.True(h.Mesh!.VertexCount > 0);
        Assert.True(m.Mesh!.VertexCount > 0);
        Assert.True(h.MeshRenderer!.IsVisible && m.MeshRenderer!.IsVisible);
    }

    [Fact]
    public void The_asset_makes_its_materials_with_the_shader_it_is_given_and_a_renderer_box_can_stand_in_for_the_mesh()
    {
        var asset = Fixture();
        var sprites = asset.MaterialFor(asset.Atlas.Pages[0], Skeletal.BlendMode.Normal);
        Assert.Equal(Shader.SpritesDefaultName, asset.MaterialShader.Name);
        var tinted = Shader.Declare("Test/SkeletonPages", ShaderRenderState.Transparent, ShaderProperty.Texture("_MainTex"));
        asset.MaterialShader = tinted;
        // The old materials are gone; the new ones keep the page texture and blend.
        Assert.False(EngineObject.IsAlive(sprites));
        var page = asset.MaterialFor(asset.Atlas.Pages[0], Skeletal.BlendMode.Additive);
        Assert.Same(tinted, page.Shader);
        Assert.Same(asset.PageTexture(0), page.MainTexture);
        Assert.Equal(Engine.Rendering.BlendMode.Additive, page.Blend);
        Assert.Same(page, asset.MaterialFor(asset.Atlas.Pages[0], Skeletal.BlendMode.Additive));
        Assert.Throws<ArgumentNullException>(() => asset.MaterialShader = null!);

        var s = Spawn(asset, "walk");
        _world.Camera("camera");
        _world.Frame();
        Assert.True(s.MeshRenderer!.IsVisible);
        Assert.All(s.MeshRenderer.SharedMaterials, m => Assert.Same(tinted, m!.Shader));
        // A box far outside the camera's view stands in for the mesh's own: the renderer is unseen.
        s.MeshRenderer.LocalBounds = new Bounds(new Vector3(40f, 0f, 0f), Vector3.One);
        _world.Frame();
        Assert.False(s.MeshRenderer.IsVisible);
        Assert.Equal(40f, s.MeshRenderer.Bounds.Center.X, 3);
        s.MeshRenderer.LocalBounds = null;
        _world.Frame();
        Assert.True(s.MeshRenderer.IsVisible);
    }

    [Theory]
    // which file is broken, its text, what the error names
    [InlineData("fixture.json", """{ "format": "skeleton/1", "name": "x", "bones": [ { "name": "root", "x": "far" } ] }""", "fixture.json: bones[0].x")]
    [InlineData("fixture.atlas.json", """{ "format": "atlas/1", "pages": [ { "image": "hero.png", "width": 256 } ] }""", "fixture.atlas.json: pages[0]")]
    [InlineData("fixture.atlas.json", """{ "format": "atlas/1", "pages": [ { "image": "hero.png", "width": 128, "height": 256, "regions": [ { "name": "r1", "x": 0, "y": 0, "width": 64, "height": 32 } ] }, { "image": "monster.png", "width": 256, "height": 256, "regions": [ { "name": "r2", "x": 0, "y": 0, "width": 32, "height": 32 } ] } ] }""", "fixture.atlas.json: pages[0]: the picture \"hero.png\" is 256x256")]
    public void A_bad_skeleton_or_atlas_file_is_a_format_error_naming_the_file(string file, string text, string named)
    {
        var e = Assert.Throws<FormatException>(() => Fixture(file == "fixture.json" ? text : Skeleton, file == "fixture.json" ? Atlas : text));
        Assert.True(e.Message.Contains(Path.Combine(_folder, named), StringComparison.Ordinal), e.Message);
    }

    [Fact]
    public void A_missing_atlas_or_page_is_an_error_naming_it()
    {
        Fixture();
        File.Delete(Path.Combine(_folder, "monster.png"));
        var page = Assert.Throws<FileNotFoundException>(() => SkeletonDataAsset.FromFiles(Path.Combine(_folder, "fixture.json"), Path.Combine(_folder, "fixture.atlas.json")));
        Assert.Contains("\"monster.png\"", page.Message);
        var atlas = Assert.Throws<FileNotFoundException>(() => SkeletonDataAsset.FromFiles(Path.Combine(_folder, "fixture.json"), Path.Combine(_folder, "none.atlas.json")));
        Assert.Contains("none.atlas.json", atlas.Message);
    }
}
