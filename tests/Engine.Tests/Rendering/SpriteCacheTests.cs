/*
 * Guards the data that sprites keep between frames against going stale. The tests share one
 * pattern: draw two frames so that the sprite is at rest, make one change, draw again and inspect
 * draw list 0. Geometry changes are compared with vertices built afresh by the renderer, material
 * changes with the draw item's material, texture and block flag, and depth changes with a freshly
 * sorted order. The helpers at the end copy the vertices of the single drawn sprite and compute
 * their bounds.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Sprites keep their geometry between frames; every change that moves or reshapes one must still reach the list, and nearly sorted lists re-sort right.</summary>
[Collection("Engine")]
public sealed class SpriteCacheTests
{
    /// <summary>
    /// Each name selects a case of the switch in the test below. A name without a case changes
    /// nothing and fails there, because the drawn vertices must differ from those before.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "position", "parent moves", "parent scales", "rotation", "scale", "sprite", "colour", "animated colour", "loaded colour", "flip x", "flip y", "sliced", "sliced size", "colour by a clip",
    };

    /// <summary>
    /// Finds the private field by its name, and the JSON clips in these tests name it too; if it is
    /// renamed, the lookup yields null and the cases that write through it throw.
    /// </summary>
    private static readonly System.Reflection.FieldInfo ColourField =
        typeof(SpriteRenderer).GetField("_color", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_a_still_frame_is_drawn_as_freshly_built_geometry(string change)
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var parent = new SceneObject("parent");
        var r = w.SpriteAt("s", 0.5f, 0.25f);
        r.Transform.SetParent(parent.Transform, true);
        // Half as wide as the fixture texture's 16-pixel sprites, with 2-pixel borders for slicing
        // and its pivot at the top left. It reaches from 0 to 0.5 in x, so a horizontal flip moves
        // it to 0 to -0.5 and shifts the bounds too.
        var other = Sprite.Create(w.Texture, new Rect(0, 0, 8, 16), new Vector2(0f, 1f), 16f, new Vector4(2, 2, 2, 2), Vector4.Zero, false);
        w.Frame();
        // The second frame has nothing new to draw, so the change below meets a sprite at rest
        // rather than one just added.
        w.Frame();
        var before = Drawn(w);

        switch (change)
        {
            case "position": r.Transform.Position = new Vector3(-1f, 0.5f, 0f); break;
            case "parent moves": parent.Transform.Position = new Vector3(1f, -1f, 0f); break;
            case "parent scales": parent.Transform.LocalScale = new Vector3(2f, 0.5f, 1f); break;
            case "rotation": r.Transform.LocalRotationZ = 30f; break;
            case "scale": r.Transform.LocalScale = new Vector3(2f, 0.5f, 1f); break;
            case "sprite": r.Sprite = other; break;
            case "colour": r.Color = new Color(1f, 0f, 0f, 0.5f); break;
            // A clip (or loading) writes the saved field past the setter, then tells the renderer.
            case "animated colour": ColourField.SetValue(r, new Color(0f, 1f, 0f, 1f)); r.OnAnimationPropertiesApplied(); break;
            case "loaded colour": ColourField.SetValue(r, new Color(0f, 0f, 1f, 1f)); ((ISerializationCallbacks)r).OnAfterDeserialize(); break;
            case "colour by a clip":
            {
                // A clip writes the saved field past the setter.
                var player = r.SceneObject.AddComponent<Engine.Animation.ClipPlayer>();
                // Both keys hold 0.25, so the green drawn does not depend on how far the clip has
                // advanced by the next frame.
                player.AddClip(Engine.Animation.AnimationClip.FromJson("""
                    { "format": "clip", "version": 1, "name": "tint", "length": 1,
                      "curves": [ { "component": "Engine.Rendering.SpriteRenderer", "member": "_color.g", "keys": [ { "time": 0, "value": 0.25 }, { "time": 1, "value": 0.25 } ] } ] }
                    """, "tint"), "tint");
                player.Play("tint");
                break;
            }
            // The sprite is swapped and drawn first and the reference taken again; otherwise the
            // swap alone would make the vertices differ and hide a flip that never arrived. The
            // cases below do the same.
            case "flip x": r.Sprite = other; w.Frame(); before = Drawn(w); r.FlipX = true; break;
            case "flip y": r.Sprite = other; w.Frame(); before = Drawn(w); r.FlipY = true; break;
            case "sliced": r.Sprite = other; w.Frame(); before = Drawn(w); r.DrawMode = SpriteDrawMode.Sliced; r.Size = new Vector2(3f, 2f); break;
            case "sliced size":
                r.Sprite = other; r.DrawMode = SpriteDrawMode.Sliced; r.Size = new Vector2(3f, 2f);
                w.Frame(); before = Drawn(w); r.Size = new Vector2(1f, 4f); break;
        }
        w.Frame();

        // Room for the largest result, a sliced sprite: a 4 by 4 grid of vertices and nine cells
        // of six indices, 54 in all.
        var fresh = new WorldVertex[16];
        // Built after the frame, so a colour that a clip writes during the frame is in the
        // expected vertices as well.
        int count = r.BuildGeometry(fresh, new int[54]);
        var drawn = Drawn(w);
        Assert.Equal(fresh.AsSpan(0, count).ToArray(), drawn);
        // Without this, a change that altered neither the list nor the fresh geometry would pass.
        Assert.NotEqual(before, drawn);
        Assert.Equal(Bounds(drawn), r.Bounds);
    }

    /// <summary>
    /// Names the cases of the switch in the test below; the same names also decide there which
    /// texture and block flag are expected.
    /// </summary>
    public static TheoryData<string> MaterialChanges => new()
    {
        "shared material", "shared materials", "own copy", "block colour", "block texture", "block cleared", "animated colour", "material destroyed", "no materials",
    };

    [Theory]
    [MemberData(nameof(MaterialChanges))]
    public void A_material_or_block_change_after_drawn_frames_reaches_the_sprites_draw_item(string change)
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var r = w.SpriteAt("s", 0f, 0f);
        var shader = Shader.Find(Shader.SpritesDefaultName)!;
        var first = new Material(shader, "first");
        var other = new Material(shader, "other");
        var texture = new Texture2D(4, 4, "block texture");
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        r.SharedMaterial = first;
        // Clearing needs a block that has already been drawn, so this case alone sets one before
        // the still frames.
        if (change == "block cleared") r.SetPropertyBlock(block);
        w.Frame();
        w.Frame();
        Assert.Same(first, w.World.ListOf(0).Items[0].Material);

        switch (change)
        {
            case "shared material": r.SharedMaterial = other; break;
            // A sprite is still one draw item when it has two materials, and the item carries the
            // first of them.
            case "shared materials": r.SharedMaterials = [other, first]; break;
            // Reading the property is the change itself: it puts the renderer's own copy in the
            // slot.
            case "own copy": _ = r.Material; break;
            case "block colour": r.SetPropertyBlock(block); break;
            case "block texture": block.SetTexture("_MainTex", texture); r.SetPropertyBlock(block); break;
            case "block cleared": r.SetPropertyBlock(null); break;
            case "animated colour": r.SetAnimatedColor("_Color", Color.Blue); break;
            case "material destroyed": EngineObject.DestroyImmediate(first); break;
            case "no materials": r.SharedMaterials = []; break;
        }
        w.Frame();

        var items = w.World.ListOf(0).Items;
        // With no live material left, the sprite must leave the list instead of being drawn with
        // the one it had before.
        if (change is "material destroyed" or "no materials")
        {
            Assert.Equal(0, items.Length);
            return;
        }
        var item = Assert.Single(items.ToArray());
        Assert.Same(r.GetSharedMaterial(0), item.Material);
        Assert.Equal(r.HasPropertyBlock, item.HasBlock);
        // A _MainTex in the block takes the place of the sprite's texture; in the other cases the
        // fixture's texture stays.
        Assert.Same(change == "block texture" ? texture : w.Texture, item.Texture);
        // The earlier check only compares item and renderer, which could be wrong together; this
        // one fixes the answer per case. An animated colour counts as a block, a cleared block
        // does not.
        Assert.Equal(change is "block colour" or "block texture" or "animated colour", item.HasBlock);
        if (change == "own copy") Assert.NotSame(first, item.Material);
    }

    [Fact]
    public void A_colour_a_clip_writes_past_the_setter_reaches_the_list_after_still_frames()
    {
        using var w = new WorldFixture();
        w.Camera("main");
        var stage = new SceneObject("stage");
        var r = w.SpriteAt("Tile", 0f, 0f);
        // The clip's curve finds its target by the path "Tile" below the player's object, so the
        // sprite has to be a child of the stage.
        r.Transform.SetParent(stage.Transform, true);
        var player = stage.AddComponent<ClipPlayer>();
        // The player is disabled so that the Update calls made here by hand decide the clip's
        // time.
        player.Enabled = false;
        player.AddClip(AnimationClip.FromJson("""
            { "format": "clip", "version": 1, "name": "fade", "wrapMode": "Once",
              "curves": [ { "path": "Tile", "component": "Engine.Rendering.SpriteRenderer", "member": "_color.r",
                            "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] } ] }
            """, "anim/fade.json"));
        Assert.True(player.Play("fade"));
        player.Update(0f);
        w.Frame();
        w.Frame();
        Assert.Equal(255, Drawn(w)[0].Color.R);

        // Halfway between the keys 1 and 0 the red is 0.5, and 0.5 * 255 = 127.5, so either
        // neighbouring byte is accepted.
        player.Update(0.5f);
        w.Frame();

        Assert.Equal(0.5f, r.Color.R, 3);
        Assert.All(Drawn(w), v => Assert.InRange((int)v.Color.R, 127, 128));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(25)]
    [InlineData(200)]
    public void A_list_whose_order_changes_by_a_few_swaps_or_entirely_draws_far_to_near(int swaps)
    {
        using var w = new WorldFixture();
        w.Camera("main");
        const int count = 120;
        var sprites = new SpriteRenderer[count];
        // Starts in drawing order: s0 is farthest at z 120 and s119 nearest at z 1.
        for (int i = 0; i < count; i++) sprites[i] = w.SpriteAt("s" + i, 0f, 0f, z: count - i);
        w.Frame();
        w.Frame();
        var z = new float[count];
        for (int i = 0; i < count; i++) z[i] = count - i;
        // Seeded with the swap count, so each case shuffles the same way on every run. Swapping
        // only permutes the depths, so no two are equal and the expected order has no ties; a pair
        // may pick the same index twice and change nothing.
        var random = new Random(swaps);
        for (int k = 0; k < swaps; k++)
        {
            int a = random.Next(count), b = random.Next(count);
            (z[a], z[b]) = (z[b], z[a]);
        }
        for (int i = 0; i < count; i++) sprites[i].Transform.Position = new Vector3(0f, 0f, z[i]);
        w.Frame();

        var expected = Enumerable.Range(0, count).OrderByDescending(i => z[i]).Select(i => "s" + i).ToArray();
        Assert.Equal(expected, w.Names(0));
    }

    /// <summary>
    /// Expects exactly one item in list 0, so a test using it may show only one sprite. The
    /// vertices are copied out, which lets a result taken before a change be compared after later
    /// frames.
    /// </summary>
    private static WorldVertex[] Drawn(WorldFixture w)
    {
        var list = w.World.ListOf(0);
        Assert.Equal(1, list.Items.Length);
        var item = list.Items[0];
        return list.Vertices.Slice(item.FirstVertex, item.VertexCount).ToArray();
    }

    private static Bounds Bounds(WorldVertex[] vertices)
    {
        // Seeded from the first vertex rather than from zero, so the box does not stretch to the
        // origin; the array must hold at least one vertex.
        Vector3 min = vertices[0].Position, max = min;
        foreach (var v in vertices) { min = Vector3.Min(min, v.Position); max = Vector3.Max(max, v.Position); }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;
    }
}
