/*
 * Checks the caching component and its helpers one rule at a time: stepped track time, which
 * frames may be cached, poses and meshes served from the cache, material variants and mesh copies.
 * Most tests spawn components through a shared bed, advance frames and compare a cached skeleton
 * with an uncached twin that received the same changes. Counters for mesh builds, world-transform
 * passes and cached mesh frames are read before and after a run, because equal poses alone can't
 * show where a pose came from. The cache manager is static, so each test relies on starting with a
 * clean one, and entry counts would be wrong otherwise.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Skeletal;

namespace SkeletalCache.Tests;

/// <summary>When the component caches a frame and when it must not, and what it leaves on the renderer.</summary>
[Collection("Engine")]
public sealed class ComponentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test and each theory row, so every one
    /// gets its own bed, disposed when it ends.
    /// </summary>
    private readonly CacheBed _bed = new();

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// The count keeps growing over a component's life, so tests compare a reading taken before
    /// some frames with one taken after. It needs a component whose mesh builder already exists.
    /// </summary>
    private static long Builds(CacheSkeletonAnimation s) => s.MeshBuilder!.BuildCount;

    /// <summary>
    /// In the first row 0.1 and 0.2 lie short of the 0.25 grid point, so track time holds at 0; the
    /// third frame makes 0.3 and it moves to 0.25. In the second row 0.44995 has passed 0.25, but
    /// that point is skipped and the time holds until 0.54995 reaches 0.5. In the third, 0.8 lands
    /// on 0.75 and 0.85 is still short of 1.
    /// </summary>
    [Theory]
    // track time, frame times, expected track time after each frame
    [InlineData(0f, new[] { 0.1f, 0.1f, 0.1f }, new[] { 0f, 0f, 0.25f })]
    // Just below a grid point (closer than 0.0001 s) that point is skipped for the next one.
    [InlineData(0.24995f, new[] { 0.2f, 0.1f }, new[] { 0.24995f, 0.5f })]
    // A long frame reaches the furthest grid point it passes.
    [InlineData(0f, new[] { 0.8f, 0.05f }, new[] { 0.75f, 0.75f })]
    public void The_stepped_update_moves_track_time_only_in_whole_grid_steps(float start, float[] deltas, float[] expected)
    {
        // The wrapper is driven directly, with no component or frame loop, so only its own
        // stepping affects the result.
        var state = new CacheAnimationState(new AnimationState(new AnimationStateData(_bed.Data)));
        var entry = state.SetAnimation(0, "swing", true);
        entry.TrackTime = start;
        for (int i = 0; i < deltas.Length; i++)
        {
            state.Update(deltas[i], 0.25f);
            Assert.Equal(expected[i], entry.TrackTime, 5);
        }
        // Without an interval it is the runtime's own update.
        state.Update(0.1f, 0f);
        // Only the new 0.1 is added to the last grid point. In the first row that gives 0.35, not
        // the 0.4 that has passed in all, so time held back between grid points is not paid out
        // here.
        Assert.Equal(expected[^1] + 0.1f, entry.TrackTime, 5);
    }

    [Fact]
    public void An_animation_not_allowed_a_cross_fade_and_another_playing_track_are_never_cached()
    {
        var plain = _bed.Spawn("plain", "swing", cached: false);
        var crossfading = _bed.Spawn("crossfading", "idle", cached: true);
        // Both animations of the coming cross-fade are allowed, so a later refusal can't be put
        // down to a missing permission.
        crossfading.EnableAnimationCache("swing");
        var layered = _bed.Spawn("layered", "swing", cached: true);
        // One frame before the changes shows that both components do cache while a single allowed
        // animation plays.
        _bed.Frame();
        Assert.False(plain.FrameNeedCache);
        Assert.True(crossfading.FrameNeedCache);
        Assert.True(layered.FrameNeedCache);

        // The mix has to be set before the animation is changed, since the new track entry takes
        // its mix duration when it is made. The eight frames checked below count on the fade still
        // running.
        crossfading.state!.Data.DefaultMix = 0.5f;
        crossfading.state.SetAnimation(0, "swing", true);
        // A second track layers its own keys over track 0: that pose is not the cached animation's.
        layered.state!.SetAnimation(1, "wave", true);
        var twin = _bed.Spawn("twin", "swing", cached: false);
        twin.state!.SetAnimation(1, "wave", true);
        // The twin was spawned a frame later, so its track 0 is moved to the same time; otherwise
        // the poses would differ by that frame.
        twin.state.GetCurrent(0)!.TrackTime = layered.state.GetCurrent(0)!.TrackTime;
        // Drops what the first frame recorded, so that the zero count at the end proves nothing
        // was cached during the eight frames.
        SkeletonAnimCacheManager.ClearAllCache();
        long builds = Builds(layered);
        for (int f = 0; f < 8; f++)
        {
            _bed.Frame();
            Assert.False(crossfading.FrameNeedCache, $"frame {f}");
            Assert.False(layered.FrameNeedCache, $"frame {f}");
            Poses.AssertSame(twin.Skeleton!, layered.Skeleton!, $"frame {f}");
        }
        // One build per frame: the layered skeleton never took a mesh from the cache.
        Assert.Equal(builds + 8, Builds(layered));
        Assert.Equal(0, SkeletonAnimCacheManager.GetCacheAnimationCount());
        // Permission is kept for each component: the plain one gains none from others that play
        // the same animation.
        Assert.DoesNotContain(plain.Skeleton!.Data.Animations, a => plain.IsAnimationCacheAble(a.Name));
    }

    [Fact]
    public void A_pose_from_the_cache_brings_its_deform_offsets_so_a_mesh_built_from_it_matches()
    {
        // A slot material of its own keeps the mesh out of the cache: the pose is served from the cache and the mesh built from it.
        var own = new Material(Shader.Find(Shader.SpritesDefaultName)!, "cape's own");
        var cached = _bed.Spawn("cached", "swing", cached: true);
        var plain = _bed.Spawn("plain", "swing", cached: false);
        cached.CustomSlotMaterials["cape"] = own;
        plain.CustomSlotMaterials["cape"] = own;
        // One whole loop of 32 frames fills the cache, so each frame of the next loop finds its
        // pose recorded.
        _bed.Frames(32);
        long worlds = cached.Skeleton!.WorldTransformUpdates;
        for (int f = 0; f < 32; f++)
        {
            _bed.Frame();
            // The first frame of the loop is let off because the cape may have no offsets there.
            // On the others an empty list would mean the pose came back without its deform, and
            // the comparison would prove little.
            Assert.True(cached.Skeleton.Slots[2].Deform.Count > 0 || f == 0, $"frame {f}");
            Poses.AssertSame(plain.Skeleton!, cached.Skeleton, $"frame {f}");
            // Compares the mesh each component built for itself, which is where missing offsets
            // would show as misplaced vertices.
            MeshData.Of(cached.Mesh!).AssertEqual(MeshData.Of(plain.Mesh!), $"frame {f}");
        }
        // Served from the cache: the world transforms too.
        Assert.Equal(worlds, cached.Skeleton.WorldTransformUpdates);
    }

    [Fact]
    public void Setting_the_name_it_already_has_plays_it_again_once_track_0_has_emptied()
    {
        // Starts on another animation so that the first assignment of "swing" is a real change.
        var s = _bed.Spawn("s", "wave", cached: false);
        s.Loop = false;
        s.AnimationName = "swing";
        Assert.Equal("swing", s.AnimationName);
        var entry = s.state!.GetCurrent(0)!;
        s.AnimationName = "swing";
        // Assigning the name that is already playing keeps the same track entry, so code that sets
        // it every frame doesn't restart the animation.
        Assert.Same(entry, s.state.GetCurrent(0));
        s.state.ClearTrack(0);
        // The name is read from what track 0 plays, not from the last value assigned, which is why
        // it turns null here.
        Assert.Null(s.AnimationName);
        // Nothing plays, so the same name is a change: it starts again.
        s.AnimationName = "swing";
        Assert.Equal("swing", s.AnimationName);
        Assert.NotSame(entry, s.state.GetCurrent(0));
        s.AnimationName = "";
        Assert.Null(s.state.GetCurrent(0));
        s.AnimationName = "fly";
        // The track was already empty, so this shows only that an unknown name starts nothing and
        // doesn't throw; the warning below shows that the name was looked up.
        Assert.Null(s.state.GetCurrent(0));
        Assert.Contains(_bed.Log.Messages(LogLevel.Warning), m => m.Contains("no animation \"fly\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_skeleton_property_materials_a_moved_or_tinted_skeleton_records_and_reuses_nothing()
    {
        var s = _bed.Spawn("s", "swing", cached: true);
        s.Skeleton!.X = 30f;
        _bed.Frames(4);
        Assert.False(s.FrameNeedCache);
        // The offset is undone first, so that the tint alone has to stop the caching in the second
        // half.
        s.Skeleton.X = 0f;
        s.Skeleton.Color = new ColorRgba(1f, 0.5f, 0.5f, 1f);
        _bed.Frames(4);
        Assert.False(s.FrameNeedCache);
        // Checked once at the end, this covers both halves: neither the moved nor the tinted
        // frames left an entry.
        Assert.Equal(0, SkeletonAnimCacheManager.GetCacheAnimationCount());
        Assert.False(s.SupportsSkeletonProperties);
    }

    [Fact]
    public void With_skeleton_property_materials_a_moved_scaled_and_tinted_skeleton_reuses_poses_and_meshes_through_its_block()
    {
        RenderDevice.SupportsInstancing = true;
        var shader = SkeletonCacheShader.Declare();
        var asset = _bed.LoadFixture();
        // The shader is set before the components are spawned, so they start out with materials
        // that understand the skeleton properties.
        asset.MaterialShader = shader;
        // The sample interval belongs to the skeleton data, so the newly loaded asset needs its
        // own setting.
        SkeletonAnimCacheManager.SetSkeletonSampleInterval(asset.SkeletonData, CacheBed.Interval);
        var recorder = _bed.Spawn("recorder", "swing", cached: true, asset);
        var moved = _bed.Spawn("moved", "swing", cached: true, asset);
        // 32 frames record the loop and the 33rd comes round to a frame already recorded, so the
        // mesh count stays at 32.
        _bed.Frames(33);
        Assert.True(recorder.SupportsSkeletonProperties);
        var entry = SkeletonAnimCacheManager.Entries.Single();
        Assert.Equal(32, entry.MeshCount);
        // The recorded materials are shared instancing variants of the asset's.
        var variant = recorder.MeshRenderer!.GetSharedMaterial(0)!;
        Assert.True(variant.EnableInstancing);
        Assert.EndsWith("_Instancing_Clone", variant.Name);
        Assert.Same(variant, SpineSharedMaterialManager.FetchSharedMaterialVariant(asset.MaterialFor(asset.Atlas.Pages[0], Skeletal.BlendMode.Normal), true));

        var skeleton = moved.Skeleton!;
        skeleton.X = 150f;
        skeleton.Y = -50f;
        skeleton.ScaleX = 2f;
        skeleton.Color = new ColorRgba(1f, 0.5f, 0.25f, 0.8f);
        moved.PremultipliedVertexColors = false;
        // Read after the skeleton is changed but before any frame runs, so the differences cover
        // exactly the eight frames that follow.
        long builds = Builds(moved), worlds = skeleton.WorldTransformUpdates;
        _bed.Frames(8);
        Assert.True(moved.FrameNeedCache);
        Assert.Equal(builds, Builds(moved));
        // Away from the origin the world transforms are worked out; poses and meshes still come from the cache.
        Assert.Equal(worlds + 8, skeleton.WorldTransformUpdates);
        // The moved skeleton adds no meshes of its own: place, scale and tint travel in the
        // property block, not in the recording.
        Assert.Equal(32, entry.MeshCount);
        var block = new MaterialPropertyBlock();
        moved.MeshRenderer!.GetPropertyBlock(block);
        // Scale comes first, then the offset in world units at 100 skeleton units each: X 150
        // becomes 1.5 and Y -50 becomes -0.5.
        Assert.Equal(new Vector4(2f, 1f, 1.5f, -0.5f), block.GetVector(CacheSkeletonAnimation.SkeletonTransformId));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.8f), block.GetColor(CacheSkeletonAnimation.SkeletonColorId));
        Assert.Equal(0f, block.GetFloat(CacheSkeletonAnimation.SkeletonPmaVertexColorsId));
        var box = moved.MeshFilter!.SharedMesh!.Bounds;
        // The shared mesh is recorded unmoved, so the renderer needs a box of its own: X is
        // doubled and shifted by 1.5, while Y, at scale 1, is only shifted by -0.5.
        Assert.Equal(box.Min.X * 2f + 1.5f, moved.MeshRenderer.LocalBounds!.Value.Min.X, 4);
        Assert.Equal(box.Max.Y - 0.5f, moved.MeshRenderer.LocalBounds!.Value.Max.Y, 4);

        // A custom material keeps the mesh out of the cache: the block goes back to its neutral values and the box to the mesh's.
        moved.CustomMaterialOverride[variant] = variant;
        // The override maps the variant to itself, so the material drawn is the same; having an
        // override at all is enough to rule out the cached mesh.
        _bed.Frame();
        moved.MeshRenderer.GetPropertyBlock(block);
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), block.GetVector(CacheSkeletonAnimation.SkeletonTransformId));
        Assert.Equal(Color.White, block.GetColor(CacheSkeletonAnimation.SkeletonColorId));
        Assert.Null(moved.MeshRenderer.LocalBounds);
        Assert.Same(moved.Mesh, moved.MeshFilter.SharedMesh);
        // The one frame since the override cost one build, where the eight before it cost none.
        Assert.Equal(builds + 1, Builds(moved));
    }

    [Fact]
    public void Seen_again_a_cached_skeleton_catches_up_from_the_cache_before_the_frame_is_drawn()
    {
        var world = new WorldRendering();
        var cameraObj = new SceneObject("camera");
        cameraObj.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;
        var s = _bed.Spawn("s", "swing", cached: true);
        var twin = _bed.Spawn("twin", "swing", cached: false);
        // The order matters: the bed updates the skeletons, then preparing the world works out
        // what the camera sees, which decides how the next update runs.
        void Frame() { _bed.Frame(); world.Prepare(); }
        // One full loop is recorded while both skeletons are in view, so the later catch-up finds
        // its frame in the cache.
        for (int f = 0; f < 32; f++) Frame();
        Assert.True(s.MeshRenderer!.IsVisible);

        // Out of sight nothing moves; the twin is held out of sight with it.
        s.Transform.Position = new Vector3(50f, 0f, 0f);
        twin.Transform.Position = new Vector3(-50f, 0f, 0f);
        Frame();
        Assert.Equal(Engine.Skeletons.SkeletonUpdateMode.Nothing, s.UpdateMode);
        // Read only after a frame out of sight has run: in that frame the skeletons still update
        // before the camera loses them.
        float t = s.state!.GetCurrent(0)!.TrackTime;
        for (int f = 0; f < 5; f++) Frame();
        Assert.Equal(t, s.state.GetCurrent(0)!.TrackTime);

        // Back in sight: a full update at once, pose and mesh from the cache, before the frame's lists are built.
        long served = s.CachedMeshFrames, builds = Builds(s);
        s.Transform.Position = Vector3.Zero;
        twin.Transform.Position = new Vector3(0.5f, 0f, 0f);
        // Only the world is prepared here, with no bed frame, so the update asserted below must be
        // set off by becoming visible.
        world.Prepare();
        Assert.Equal(Engine.Skeletons.SkeletonUpdateMode.FullUpdate, s.UpdateMode);
        Assert.Equal(served + 1, s.CachedMeshFrames);
        Assert.Equal(builds, Builds(s));
        // The twin went out of sight and came back in the same frames, so both must have caught up
        // to the same time.
        Assert.Equal(twin.state!.GetCurrent(0)!.TrackTime, s.state.GetCurrent(0)!.TrackTime);
        Poses.AssertSame(twin.Skeleton!, s.Skeleton!, "seen again");
    }

    [Fact]
    public void A_skeleton_made_again_takes_the_cached_pose_even_at_the_frame_its_old_skeleton_last_showed()
    {
        var s = _bed.Spawn("s", "swing", cached: true);
        var twin = _bed.Spawn("twin", "swing", cached: false);
        // A loop of 32 frames and 8 more, so the frame shown last is certain to be in the cache.
        _bed.Frames(40);
        float t = s.state!.GetCurrent(0)!.TrackTime;
        s.Initialize(overwrite: true, quiet: false);
        Assert.NotSame(twin.Skeleton, s.Skeleton);
        // The new state starts one step before the frame the old skeleton showed last.
        s.state!.GetCurrent(0)!.TrackTime = t - CacheBed.Interval;
        // The twin is put back as well, so the next frame brings both to time t again.
        twin.state!.GetCurrent(0)!.TrackTime = t - CacheBed.Interval;
        _bed.Frame();
        Assert.True(s.FrameNeedCache);
        // If the component judged by the frame number alone that this pose was already applied,
        // the new skeleton would stay in its setup pose and differ here.
        Poses.AssertSame(twin.Skeleton!, s.Skeleton!, "made again");
    }

    [Fact]
    public void Shared_variants_are_named_for_what_differs_and_a_shader_takes_at_most_320_keywords()
    {
        var shader = Shader.Declare("Test/Keywords", ShaderRenderState.Transparent, ShaderProperty.Texture("_MainTex"));
        var source = new Material(shader, "page") { Blend = Engine.Rendering.BlendMode.Premultiplied };
        source.SetColor("_Tint", new Color(0.2f, 0.4f, 0.6f, 1f));
        var variant = SpineSharedMaterialManager.FetchSharedMaterialVariant(source, true);
        Assert.Equal("page_Instancing_Clone", variant.Name);
        Assert.Equal(Engine.Rendering.BlendMode.Premultiplied, variant.Blend);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), variant.GetColor("_Tint"));
        // Asking again with the same arguments returns the same material, which lets renderers
        // share it.
        Assert.Same(variant, SpineSharedMaterialManager.FetchSharedMaterialVariant(source, true));
        Assert.Same(source, SpineSharedMaterialManager.SourceOf(variant));
        var queued = SpineSharedMaterialManager.FetchSharedMaterialVariant(source, false, null, 3100, ["GLOW"]);
        Assert.Equal("page_que(3100)_GLOW_Clone", queued.Name);
        Assert.Equal(["GLOW"], queued.ShaderKeywords);
        // The name gets a part only for what is given: -2 for the queue and null for the keywords
        // add nothing, whereas the earlier request with 3100 added "que(3100)".
        var full = SpineSharedMaterialManager.FetchSharedMaterialVariant(source, false, true, (int)GlobalIlluminationFlags.None, Shader.Find(Shader.SpritesDefaultName), -2, null);
        Assert.Equal("page_dbsGI_gif(None)_Sprites/Default_Clone", full.Name);
        EngineObject.DestroyImmediate(variant);
        var remade = SpineSharedMaterialManager.FetchSharedMaterialVariant(source, true);
        // A destroyed variant is not handed out again; the same request makes a new one.
        Assert.NotSame(variant, remade);

        // Keywords add up over all requests for a shader: GLOW above and these 319 make exactly
        // 320, which still passes, so the next new one is the first to be refused.
        var many = Enumerable.Range(0, 319).Select(i => "K" + i).ToArray();
        SpineSharedMaterialManager.FetchSharedMaterialVariant(source, true, null, -2, many);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => SpineSharedMaterialManager.FetchSharedMaterialVariant(source, true, null, -2, ["ONE_TOO_MANY"]));
        Assert.Contains("Number of keywords exceeded limit: 320, Current: 320, Current Keyword: ONE_TOO_MANY", e.Message);
    }

    [Fact]
    public void A_mesh_copy_keeps_channels_sub_meshes_and_bounds_and_an_unreadable_source_is_refused()
    {
        var source = new Mesh("source");
        source.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        source.SetUVs(0, new Vector2[] { new(0, 0), new(1, 0), new(0, 1), new(1, 1) });
        // Channel 2 is filled and channel 1 left out, to show that each channel is copied to its
        // own index and an empty one stays empty.
        source.SetUVs(2, new Vector2[] { new(5, 5), new(5, 5), new(5, 5), new(5, 5) });
        source.SetColors(new Color32[] { Color32.White, Color32.White, new(1, 2, 3, 4), Color32.White });
        source.SubMeshCount = 2;
        source.SetTriangles([0, 1, 2], 0);
        // A second sub-mesh with another topology and two indices shows that the copy doesn't
        // treat everything as triangles.
        source.SetIndices([1, 3], MeshTopology.Lines, 1);
        source.RecalculateBounds();
        var copy = SpineMeshCopy.Copy(source, null);
        MeshData.Of(source).AssertEqual(MeshData.Of(copy), "copy");
        Assert.Equal(MeshTopology.Lines, copy.GetTopology(1));
        Assert.Equal(source.GetUVs(2), copy.GetUVs(2));
        Assert.Empty(copy.GetUVs(1));
        Assert.Equal(source.Bounds.Max, copy.Bounds.Max);
        var into = new Mesh("into");
        // Given a target, the copy fills and returns that mesh; given null, as above, it makes a
        // new one.
        Assert.Same(into, SpineMeshCopy.Copy(source, into));
        // Uploading with true gives up the readable data, so this has to come after every check
        // that reads the source.
        source.UploadMeshData(true);
        Assert.Throws<InvalidOperationException>(() => SpineMeshCopy.Copy(source, null));
    }
}
