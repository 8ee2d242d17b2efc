/*
 * Sets up small scenes through WorldFixture, runs Frame and inspects the draw list that each
 * camera ends up with: item order, batches, vertices, statistics and warnings. ListOf and Names
 * take a camera's index, which follows camera depth. Lists change when a frame runs, so the tests
 * edit the scene first, call Frame, and only then assert. Sorting layers are registered once for
 * the whole class and shared by its tests. The small types at the end support the visibility and
 * batching tests.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.UI;

namespace Engine.Tests.Rendering;

/// <summary>Camera draw lists: order of a mixed scene, batching, property blocks, instancing, visibility and renderers that cannot draw.</summary>
[Collection("Engine")]
public sealed class DrawListTests
{
    /// <summary>
    /// A static constructor runs once per type, while xUnit creates a new instance for every test,
    /// so the layers are not registered again each time. The drawing order becomes Background, the
    /// default layer, Foreground.
    /// </summary>
    static DrawListTests()
    {
        SortingLayer.AddBefore("Background", SortingLayer.DefaultName);
        SortingLayer.Add("Foreground");
    }

    [Fact]
    public void A_mixed_scene_draws_opaque_front_to_back_then_layers_orders_and_distance_with_the_camera_canvas_between_sprites()
    {
        using var w = new WorldFixture();
        var main = w.Camera("main", depth: 0f);
        // The masks split the scene by bit 5: main sees everything but layer 5 and the second
        // camera nothing else. That is why "other" appears only in list 1.
        main.CullingMask = ~(1 << 5);
        var second = w.Camera("second", depth: 1f);
        second.CullingMask = 1 << 5;
        second.ClearFlags = CameraClearFlags.Depth;

        var opaque = new Material(Shader.Find(Shader.UnlitColorName)!);
        // The far mesh is added first, so near before far in the result comes from sorting and not
        // from the order of creation.
        w.MeshAt("cube far", WorldFixture.Quad(), opaque, 2f, 0f, 2f);
        w.MeshAt("cube near", WorldFixture.Quad(), opaque, 2f, 1f, 1f);
        // The orders work against the layers: "fg" has -5 yet must come last, and "bg" has 100 yet
        // must come before every sprite of the default layer.
        w.SpriteAt("fg", 0f, 0f, layer: "Foreground", order: -5);
        w.SpriteAt("b", 0f, 0f, order: 10);
        // These two tie on layer and order, so distance decides. Sprites go back to front, z 5
        // before z 1, the reverse of the opaque meshes.
        w.SpriteAt("near", 0f, 0f, z: 1f, order: 3);
        w.SpriteAt("far", 0f, 0f, z: 5f, order: 3);
        w.SpriteAt("a", 0f, 0f, order: 0);
        w.SpriteAt("bg", 0f, 0f, layer: "Background", order: 100);
        w.SpriteAt("other", 0f, 0f).SceneObject.Layer = 5;
        w.SpriteAt("off screen", 50f, 0f);
        // Order 5 puts the camera canvas between the sprites of order 3 and the one of order 10.
        // The overlay image below belongs to a canvas that is in no camera's list and is reported
        // in OverlayCanvases.
        w.CameraCanvas("hud", main, order: 5);
        w.Ui.Image("overlay image", 0, 0, 20, 20);

        w.Frame();

        Assert.Equal([main, second], w.World.Cameras);
        Assert.Equal(["cube near", "cube far", "bg", "a", "far", "near", "hud", "b", "fg"], w.Names(0));
        Assert.Equal(["other"], w.Names(1));
        Assert.Equal([w.Ui.Canvas], w.World.OverlayCanvases);
    }

    /// <summary>
    /// A sprite with block values ends the run before it and starts none of its own: "mx MX mx"
    /// gives three batches, and in "mx mx MX MX" the last two stay apart even though they carry
    /// equal values.
    /// </summary>
    [Theory]
    // Each letter a sprite in drawing order (orders 0, 1, 2 ...): m/n material, x/y texture, capital: with a block value.
    // Expected: sprites per batch.
    [InlineData("mx mx mx", new[] { 3 })]
    [InlineData("mx my mx", new[] { 1, 1, 1 })]
    [InlineData("mx nx mx", new[] { 1, 1, 1 })]
    [InlineData("mx mx nx nx", new[] { 2, 2 })]
    [InlineData("mx MX mx", new[] { 1, 1, 1 })]
    [InlineData("mx mx MX MX", new[] { 2, 1, 1 })]
    public void Consecutive_sprites_merge_when_material_and_texture_match_and_no_block_values(string layout, int[] perBatch)
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var m = new Material(Shader.Find(Shader.SpritesDefaultName)!, "m");
        var n = new Material(Shader.Find(Shader.SpritesDefaultName)!, "n");
        var other = Sprite.Create(WorldTestTextures.Solid(16, 16, Color32.White, "y"), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        var codes = layout.Split(' ');
        for (int i = 0; i < codes.Length; i++)
        {
            // Rising orders pin the drawing sequence to the layout. With equal orders the list
            // would group by material, and "mx nx mx" would shrink to two batches.
            var r = w.SpriteAt("s" + i, 0f, 0f, order: i);
            r.SharedMaterial = char.ToLowerInvariant(codes[i][0]) == 'm' ? m : n;
            if (char.ToLowerInvariant(codes[i][1]) == 'y') r.Sprite = other;
            if (char.IsUpper(codes[i][0])) r.SetPropertyBlock(block);
        }

        w.Frame();

        var list = w.World.ListOf(0);
        Assert.Equal(perBatch, list.Batches.ToArray().Select(b => b.ItemCount).ToArray());
        Assert.Equal(perBatch.Length, list.Statistics.DrawCalls);
        Assert.Equal(perBatch.Length, list.Statistics.Batches);
        // Merging saves draws, not vertices: each sprite contributes four whatever batch it falls
        // in.
        Assert.Equal(codes.Length * 4, list.Statistics.Vertices);
        // A merged batch is one range of the list's vertices, in drawing order.
        foreach (var b in list.Batches)
        {
            var first = list.Items[b.FirstItem];
            var last = list.Items[b.FirstItem + b.ItemCount - 1];
            // For a batch of three starting at vertex 0, the last sprite must start at 0 + 2 * 4 =
            // 8; a gap or a different order inside the range would break this.
            Assert.Equal(first.FirstVertex + (b.ItemCount - 1) * 4, last.FirstVertex);
        }
    }

    [Fact]
    public void Ties_on_layer_order_and_distance_group_by_material_keeping_the_order_within_each()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var m = new Material(Shader.Find(Shader.SpritesDefaultName)!, "m");
        var n = new Material(Shader.Find(Shader.SpritesDefaultName)!, "n");
        string[] names = ["m1", "n1", "m2", "n2", "m3"];
        // The materials alternate while layer, order and distance are all equal. Drawn as created
        // this would take five draws; grouping by material brings it to two, with m1, m2, m3 still
        // in sequence.
        foreach (var name in names) w.SpriteAt(name, 0f, 0f).SharedMaterial = name[0] == 'm' ? m : n;

        w.Frame();

        Assert.Equal(["m1", "m2", "m3", "n1", "n2"], w.Names(0));
        Assert.Equal(2, w.World.ListOf(0).Statistics.DrawCalls);
    }

    [Fact]
    public void The_order_follows_changes_between_frames()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var a = w.SpriteAt("a", 0f, 0f, order: 1);
        var b = w.SpriteAt("b", 0f, 0f, order: 2);
        var c = w.SpriteAt("c", 0f, 0f, order: 3);
        w.Frame();
        Assert.Equal(["a", "b", "c"], w.Names(0));
        // A frame with no edits must leave the order as it was, so the differences further down
        // come from the edits alone.
        w.Frame();
        Assert.Equal(["a", "b", "c"], w.Names(0));

        a.SortingOrder = 5;
        w.Frame();
        Assert.Equal(["b", "c", "a"], w.Names(0));
        // Two keys change at once: c now ties with b on order 2 and also lies farther away, so
        // distance has to settle it.
        c.Transform.Position = new Vector3(0f, 0f, 3f);
        c.SortingOrder = 2;
        w.Frame();
        // c and b tie on order 2: the farther one (c) draws first.
        Assert.Equal(["c", "b", "a"], w.Names(0));
        b.Enabled = false;
        w.Frame();
        Assert.Equal(["c", "a"], w.Names(0));
    }

    [Theory]
    [InlineData("sprite")]
    [InlineData("colour")]
    [InlineData("flip")]
    [InlineData("sliced")]
    [InlineData("layer")]
    [InlineData("shared material")]
    [InlineData("material copy")]
    [InlineData("block texture")]
    [InlineData("moved")]
    [InlineData("parent moved")]
    public void A_change_to_a_sprite_drawn_last_frame_is_in_the_next_frames_list(string change)
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var s = w.SpriteAt("s", 0f, 0f);
        var parent = new SceneObject("parent");
        // The parent lets "parent moved" shift the sprite without touching the sprite's own
        // transform.
        s.Transform.SetParent(parent.Transform, worldPositionStays: true);
        w.Frame();
        // The second frame draws an unchanged sprite, so the edit below meets whatever was carried
        // over from an earlier frame and has to replace it.
        w.Frame();
        // The list is fetched before the edit and read again after the next frame, so the test
        // also relies on the camera's list being refilled in place.
        var list = w.World.ListOf(0);
        Assert.Equal(4, list.Vertices.Length);
        var other = UIFixture.SolidTexture(8, 8, Color32.White, "other");
        var material = new Material(Shader.Find(Shader.SpritesDefaultName)!, "other");
        switch (change)
        {
            case "sprite": s.Sprite = Sprite.Create(other, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 16f); break;
            case "colour": s.Color = new Color(1f, 0f, 0f, 1f); break;
            case "flip": s.FlipX = true; break;
            case "sliced": s.DrawMode = SpriteDrawMode.Sliced; s.Size = new Vector2(2f, 1f); break;
            case "layer": s.SortingLayerName = "Foreground"; break;
            case "shared material": s.SharedMaterial = material; break;
            // Reading Material hands back the instance the sprite uses from now on, so the local
            // is replaced and the check below compares against that instance.
            case "material copy": material = s.Material!; break;
            case "block texture":
                var block = new MaterialPropertyBlock();
                block.SetTexture("_MainTex", other);
                s.SetPropertyBlock(block);
                break;
            case "moved": s.Transform.Position = new Vector3(1f, 0f, 0f); break;
            case "parent moved": parent.Transform.Position = new Vector3(0f, 1f, 0f); break;
        }

        w.Frame();

        var item = list.Items[0];
        var v = list.Vertices;
        switch (change)
        {
            case "sprite":
                Assert.Same(other, item.Texture);
                Assert.Equal(0.25f, v[1].Position.X, 4); // 8 pixels at 16 a unit, around the centre
                break;
            case "colour": Assert.Equal(new Color32(255, 0, 0, 255), v[0].Color); break;
            // Vertex 0 normally lies left of vertex 1; flipping on x swaps the two sides.
            case "flip": Assert.True(v[0].Position.X > v[1].Position.X); break;
            // Slicing yields 16 vertices where a plain sprite has 4. With a size of 2 by 1 around
            // the origin, the last vertex sits on the right edge at x = 1.
            case "sliced": Assert.Equal(16, v.Length); Assert.Equal(1f, v[^1].Position.X, 4); break;
            case "layer": Assert.Equal(SortingLayer.GetLayerValueFromName("Foreground"), item.SortingLayerValue); break;
            case "shared material" or "material copy": Assert.Same(material, item.Material); break;
            case "block texture": Assert.Same(other, item.Texture); Assert.True(item.HasBlock); break;
            // The sprite reaches 0.5 from its centre, so moving it to x = 1 puts its right corner
            // at 1.5. The parent case below checks the same sum on y with an upper corner.
            case "moved": Assert.Equal(1.5f, v[1].Position.X, 4); break;
            case "parent moved": Assert.Equal(1.5f, v[2].Position.Y, 4); break;
        }
    }

    [Fact]
    public void Renderers_disabled_and_enabled_again_keep_the_order_they_were_enabled_in()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var a = w.SpriteAt("a", 0f, 0f);
        var b = w.SpriteAt("b", 0f, 0f);
        var c = w.SpriteAt("c", 0f, 0f);
        w.Frame();
        Assert.Equal(["a", "b", "c"], w.Names(0));

        b.Enabled = false;
        var d = w.SpriteAt("d", 0f, 0f);
        w.Frame();
        Assert.Equal(["a", "c", "d"], w.Names(0));

        // Toggled many times between frames, a renderer is still drawn once, after those enabled before it.
        for (int i = 0; i < 100; i++)
        {
            // Switching a off and on moves it behind c and d, which stayed enabled. b follows
            // after the loop and so lands last, which gives c, d, a, b.
            a.Enabled = false;
            a.Enabled = true;
        }
        b.Enabled = true;
        w.Frame();
        Assert.Equal(["c", "d", "a", "b"], w.Names(0));

        // Two other ways out of the list: deactivating the object and destroying it at once. The
        // deactivated one must also stop counting as visible.
        c.SceneObject.SetActive(false);
        EngineObject.DestroyImmediate(d.SceneObject);
        w.Frame();
        Assert.Equal(["a", "b"], w.Names(0));
        Assert.False(c.IsVisible);
    }

    [Fact]
    public void Block_values_win_per_renderer_over_a_shared_material_which_stays_unchanged()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var shared = new Material(Shader.Find(Shader.SpritesDefaultName)!, "shared") { Color = Color.Green };
        var red = w.SpriteAt("red", -1f, 0f);
        var plain = w.SpriteAt("plain", 1f, 0f);
        var blue = w.SpriteAt("blue", 0f, 1f);
        foreach (var r in new[] { red, plain, blue }) r.SharedMaterial = shared;
        var scratch = new MaterialPropertyBlock();
        int colour = Shader.PropertyToID("_Color");
        scratch.SetColor(colour, Color.Red);
        red.SetPropertyBlock(scratch);
        // The same scratch block serves the next renderer: the renderer kept its own copy.
        scratch.SetColor(colour, Color.Blue);
        // The cutoff is added only after red took its copy, so red's count of 1 further down shows
        // that later edits to the scratch block do not reach it.
        scratch.SetFloat("_Cutoff", 0.25f);
        blue.SetPropertyBlock(scratch);

        var table = new (Renderer Renderer, Color Expected)[] { (red, Color.Red), (plain, Color.Green), (blue, Color.Blue) };
        foreach (var (r, expected) in table)
            Assert.Equal(expected, r.ResolveColor(shared, colour));
        Assert.Equal(0.25f, blue.ResolveFloat(shared, Shader.PropertyToID("_Cutoff")));
        Assert.Equal(Color.Green, shared.Color);
        Assert.Same(shared, red.SharedMaterial);

        var readBack = new MaterialPropertyBlock();
        red.GetPropertyBlock(readBack);
        Assert.Equal(Color.Red, readBack.GetColor(colour));
        Assert.Equal(1, readBack.Count);
        // readBack still holds red's value here. Reading from a renderer that has no block must
        // empty it, or stale values would pass as the plain sprite's own.
        plain.GetPropertyBlock(readBack);
        Assert.True(readBack.IsEmpty);

        // Passing null takes the block away, and the shared material's green shows again.
        red.SetPropertyBlock(null);
        Assert.Equal(Color.Green, red.ResolveColor(shared, colour));
    }

    [Fact]
    public void A_line_scrolls_its_texture_through_the_blocks_scale_and_offset()
    {
        using var w = new WorldFixture();
        var obj = new SceneObject("line");
        var line = obj.AddComponent<LineRenderer>();
        int mainTex = Shader.PropertyToID("_MainTex");
        var material = line.SharedMaterial!;
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), line.ResolveScaleOffset(material, mainTex));
        var block = new MaterialPropertyBlock();
        // The vector holds scale in x and y and offset in z and w: the texture repeats twice along
        // x and is shifted by a quarter. The material's own 1, 1, 0, 0 must not change.
        block.SetVector("_MainTex_ST", new Vector4(2f, 1f, 0.25f, 0f));
        line.SetPropertyBlock(block);
        Assert.Equal(new Vector4(2f, 1f, 0.25f, 0f), line.ResolveScaleOffset(material, mainTex));
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), material.GetScaleOffset(mainTex));
    }

    /// <summary>
    /// Instancing needs both the device and the material to allow it. If either is missing, the
    /// three meshes cost three draws even though they share mesh and material.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, 1)]     // instancing material on a device that can: one instanced draw
    [InlineData(false, true, 3, 0)]    // the device cannot
    [InlineData(true, false, 3, 0)]    // the material does not ask for it
    public void Meshes_with_one_mesh_and_an_instancing_material_draw_as_one_instanced_batch(bool device, bool materialFlag, int draws, int instanced)
    {
        using var w = new WorldFixture();
        w.Camera("main");
        RenderDevice.SupportsInstancing = device;
        var mesh = WorldFixture.Quad();
        var material = new Material(Shader.Find(Shader.UnlitColorName)!) { EnableInstancing = materialFlag };
        var block = new MaterialPropertyBlock();
        for (int i = 0; i < 3; i++)
        {
            var r = w.MeshAt("m" + i, mesh, material, i - 1f, 0f);
            // "_Color" is per instance in the unlit colour shader, so block colours do not split the batch.
            block.SetColor("_Color", new Color(i / 2f, 0f, 0f));
            r.SetPropertyBlock(block);
        }

        w.Frame();

        var stats = w.World.ListOf(0).Statistics;
        Assert.Equal(draws, stats.DrawCalls);
        Assert.Equal(instanced, stats.InstancedBatches);
        // Three quads of four vertices are counted in full, also when one instanced draw covers
        // them.
        Assert.Equal(12, stats.Vertices);
    }

    [Fact]
    public void A_block_value_the_shader_does_not_carry_per_instance_splits_the_instanced_batch()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        RenderDevice.SupportsInstancing = true;
        var mesh = WorldFixture.Quad();
        var material = new Material(Shader.Find(Shader.UnlitColorName)!) { EnableInstancing = true };
        w.MeshAt("a", mesh, material, -1f, 0f);
        w.MeshAt("b", mesh, material, 0f, 0f);
        var odd = w.MeshAt("c", mesh, material, 1f, 0f);
        var block = new MaterialPropertyBlock();
        // Unlike _Color, _Glow is not carried per instance, so this mesh cannot join the others.
        // Left alone, it is drawn as an ordinary batch of one and not as an instanced one.
        block.SetFloat("_Glow", 1f);
        odd.SetPropertyBlock(block);

        w.Frame();

        var batches = w.World.ListOf(0).Batches.ToArray();
        Assert.Equal([(2, true), (1, false)], batches.Select(b => (b.ItemCount, b.Instanced)).ToArray());
    }

    [Fact]
    public void Visibility_callbacks_come_before_the_lists_and_only_on_change()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var sprite = w.SpriteAt("watched", 0f, 0f);
        // Visibility is reported by two routes, the renderer's events and handler components on
        // the same object; both records must come out equal.
        var handler = sprite.SceneObject.AddComponent<VisibilityJournal>();
        var events = new List<string>();
        sprite.BecameVisible += _ => events.Add("visible");
        sprite.BecameInvisible += _ => events.Add("invisible");

        w.Frame();
        // Nothing changes before this second frame, so it must add no further "visible".
        w.Frame();
        // x = 40 lies outside the camera's view and x = 0 inside, so the sprite leaves and returns
        // once and three entries are expected in all.
        sprite.Transform.Position = new Vector3(40f, 0f, 0f);
        w.Frame();
        Assert.DoesNotContain("watched", w.Names(0));
        sprite.Transform.Position = Vector3.Zero;
        w.Frame();

        Assert.Equal(["visible", "invisible", "visible"], events);
        Assert.Equal(["visible", "invisible", "visible"], handler.Calls);
        Assert.True(sprite.IsVisible);
    }

    [Fact]
    public void What_a_visibility_callback_changes_is_in_that_frames_lists()
    {
        using var w = new WorldFixture();
        var main = w.Camera("main");
        var second = w.Camera("second", depth: 1f);
        var early = w.SpriteAt("early", 0f, 0f);
        var late = w.SpriteAt("late", 40f, 0f);
        var mesh = w.MeshAt("mesh", WorldFixture.Quad(), new Material(Shader.Find(Shader.UnlitColorName)!), 0.5f, 0f);
        w.Frame();
        // Names are sorted because this test is about which renderers are listed, not about the
        // order of a mesh and a sprite.
        Assert.Equal(["early", "mesh"], w.Names(0).Order());

        // "late" comes into view after "early" and the mesh were passed: its callback hides the one, moves the other
        // and turns the second camera off.
        late.BecameVisible += _ =>
        {
            // These edits arrive while the frame is already running, after visibility was worked
            // out for these objects. The lists are filled later, so they must still take the edits
            // in.
            early.Enabled = false;
            mesh.Transform.Position = new Vector3(1.5f, 0f, 0f);
            second.Enabled = false;
        };
        late.Transform.Position = new Vector3(1f, 0f, 0f);
        w.Frame();

        Assert.Equal(["late", "mesh"], w.Names(0).Order());
        Assert.Single(w.World.Cameras);
        var meshItem = w.World.ListOf(0).Items.ToArray().Single(i => i.Kind == DrawKind.Mesh);
        // Being listed is not enough: the matrix stored for the mesh must hold the position set in
        // the callback, 1.5, and not the 0.5 it started with.
        Assert.Equal(new Vector3(1.5f, 0f, 0f), w.World.ListOf(0).WorldOf(in meshItem).Translation);
    }

    [Fact]
    public void A_sprite_a_visibility_callback_changes_or_switches_off_and_on_is_drawn_as_it_is_then()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var a = w.SpriteAt("a", 0f, 0f, order: 0);
        var b = w.SpriteAt("b", 0f, 0f, order: 1);
        var c = w.SpriteAt("c", 0f, 0f, order: 2);
        var late = w.SpriteAt("late", 40f, 0f, order: 3);
        w.Frame();
        Assert.Equal(["a", "b", "c"], w.Names(0));

        // "late" comes into view after the others were passed: its callback reorders "a", gives "b" a block texture
        // and switches "c" off and on again.
        var other = UIFixture.SolidTexture(8, 8, Color32.White, "other");
        late.BecameVisible += _ =>
        {
            // Order 5 moves a behind late, which has order 3, so the expected list is b, c, late,
            // a. b is then item 0, where the block's texture is checked.
            a.SortingOrder = 5;
            var block = new MaterialPropertyBlock();
            block.SetTexture("_MainTex", other);
            b.SetPropertyBlock(block);
            c.Enabled = false;
            c.Enabled = true;
        };
        late.Transform.Position = new Vector3(1f, 0f, 0f);
        w.Frame();

        Assert.Equal(["b", "c", "late", "a"], w.Names(0));
        Assert.Same(other, w.World.ListOf(0).Items[0].Texture);
        // Switched off, "c" was reported invisible; it is drawn, and reported visible again by the next pass.
        Assert.False(c.IsVisible);
        w.Frame();
        Assert.True(c.IsVisible);
        Assert.Equal(["b", "c", "late", "a"], w.Names(0));
    }

    [Fact]
    public void Only_mesh_items_have_a_world_matrix()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        w.SpriteAt("sprite", 0f, 0f);
        w.Frame();

        var list = w.World.ListOf(0);
        var sprite = list.Items[0];
        // A sprite's vertices already carry its world position, so there is no matrix to return,
        // and asking for one is an error, not an identity matrix.
        Assert.Throws<ArgumentException>(() => list.WorldOf(in sprite));
    }

    [Fact]
    public void Renderers_missing_a_mesh_sprite_or_material_draw_nothing_and_log_once_each()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var noSprite = w.SpriteAt("no sprite", 0f, 0f);
        noSprite.Sprite = null;
        var noMaterial = w.SpriteAt("no material", 0f, 0f);
        noMaterial.SharedMaterial = null;
        var meshObj = new SceneObject("no mesh");
        // The filter is present but holds no mesh, which makes this a renderer with a material and
        // nothing to draw.
        meshObj.AddComponent<MeshFilter>();
        meshObj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitColorName)!);
        var destroyedMaterial = new Material(Shader.Find(Shader.SpritesDefaultName)!);
        w.SpriteAt("destroyed material", 0f, 0f).SharedMaterial = destroyedMaterial;
        // Destroyed after it was assigned, so the renderer still refers to a material object. This
        // must be treated like a missing one.
        EngineObject.DestroyImmediate(destroyedMaterial);
        w.SpriteAt("fine", 0f, 0f);

        w.Frame();
        // The second frame meets the same broken renderers again; the count of exactly one warning
        // per name proves that it adds none.
        w.Frame();

        Assert.Equal(["fine"], w.Names(0));
        foreach (var name in new[] { "no sprite", "no material", "no mesh", "destroyed material" })
            Assert.Equal(1, w.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains($"'{name}' draws nothing")));
    }

    [Fact]
    public void Zero_size_sprites_short_lines_and_nan_positions_draw_nothing()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        // A zero scale on x leaves the sprite no area, just as the zero height does for the sliced
        // one below.
        w.SpriteAt("squashed", 0f, 0f).Transform.LocalScale = new Vector3(0f, 1f, 1f);
        var sliced = w.SpriteAt("zero sliced", 0f, 0f);
        sliced.DrawMode = SpriteDrawMode.Sliced;
        sliced.Size = new Vector2(2f, 0f);
        var one = new SceneObject("one point").AddComponent<LineRenderer>();
        one.SetPositions([Vector3.Zero]);
        var same = new SceneObject("same points").AddComponent<LineRenderer>();
        same.SetPositions([Vector3.One, Vector3.One]);
        var nan = new SceneObject("nan").AddComponent<LineRenderer>();
        // One bad point in the middle is enough to drop the whole line, although its other two
        // points are valid.
        nan.SetPositions([Vector3.Zero, new Vector3(float.NaN, 0f, 0f), Vector3.UnitX]);
        var nanSprite = w.SpriteAt("nan sprite", 0f, 0f);
        nanSprite.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        var fine = new SceneObject("fine line").AddComponent<LineRenderer>();
        // The one drawable object, with two distinct points. Without it, a world that drew nothing
        // at all would pass too.
        fine.SetPositions([Vector3.Zero, Vector3.UnitX]);

        w.Frame();

        Assert.Equal(["fine line"], w.Names(0));
    }
}

/// <summary>Records visibility callbacks of its object's renderer.</summary>
internal sealed class VisibilityJournal : Behaviour, IVisibilityHandler
{
    /// <summary>
    /// Uses the same words as the event list in the visibility test, so both can be compared with
    /// one expected sequence.
    /// </summary>
    public List<string> Calls { get; } = new();
    public void OnBecameVisible() => Calls.Add("visible");
    public void OnBecameInvisible() => Calls.Add("invisible");
}

/// <summary>
/// Passes straight on to the UI fixture's texture builder, so a change there also affects the
/// second texture of the sprite merging test.
/// </summary>
internal static class WorldTestTextures
{
    public static Texture2D Solid(int w, int h, Color32 c, string name) => Engine.Tests.UI.UIFixture.SolidTexture(w, h, c, name);
}
