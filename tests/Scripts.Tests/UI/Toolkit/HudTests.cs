/*
 * Reads back the meshes that HudAtlasNum, SimpleVertexHelper and HudProgressBar write and compares
 * them with values worked out in the tests. Number and Bar put the mesh components on an object
 * first, then add the component with activation suspended, so that it wakes with its font, sprite
 * or fill set. Changes to a number's text, colour or padding are read from its mesh at once, while
 * a bar's fill is read after a step. An unchanged Mesh.Version shows that no rebuild took place,
 * and the blink tests depend on Time.GameTime.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.UI;

namespace Scripts.Tests.UI.Toolkit;

/// <summary>The HUD number mesh, its vertex helper, and the HUD progress bar's fills and blink.</summary>
[Collection("Engine")]
public sealed class HudTests
{
    private static HudAtlasNum Number(Font font)
    {
        var obj = new SceneObject("Damage");
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>();
        HudAtlasNum hud;
        using (EngineContext.Current!.SuspendActivation())
        {
            hud = obj.AddComponent<HudAtlasNum>();
            hud.font = font;
        }
        return hud;
    }

    [Theory]
    [InlineData("12", 2)]
    [InlineData("987", 0)]
    [InlineData("-3250", 5)]
    [InlineData("", 4)]
    public void A_number_is_one_quad_per_character_centred_on_zero_with_the_padding_between(string text, int padding)
    {
        using var ui = new ToolkitScene();
        var font = Font.Default;
        var hud = Number(font);
        hud.SetText(text, padding, Color.White);

        // A character without a glyph throws here, so a gap in the atlas fails clearly and is not
        // measured as zero width.
        var widths = text.Select(c => font.GetCharacterInfo(c, out var info) ? info : throw new InvalidOperationException($"'{c}' is not in the atlas")).ToArray();
        int sum = widths.Sum(g => g.GlyphWidth + padding);
        // The sum counts one padding too many, after the last character, and adding padding takes
        // it back. Two glyphs 10 wide with padding 2 give a sum of 24 and a start of -11, for a
        // row 22 wide. Empty text with padding 4 starts at 2 and has no vertices.
        Assert.Equal((padding - sum) * 0.5f, hud.StartX);
        var mesh = hud.Mesh;
        Assert.Equal(4 * text.Length, mesh.VertexCount);
        Assert.Equal(6 * text.Length, mesh.GetTriangles().Count);
        float x = hud.StartX;
        for (int i = 0; i < widths.Length; i++)
        {
            var g = widths[i];
            var v = mesh.Vertices;
            // The corners run bottom left, top left, top right, bottom right. The triangle indices
            // and the texture coordinate at 4i + 2 depend on this order.
            Assert.Equal(new Vector3(x, 0, 0), v[4 * i]);
            Assert.Equal(new Vector3(x, g.GlyphHeight, 0), v[4 * i + 1]);
            Assert.Equal(new Vector3(x + g.GlyphWidth, g.GlyphHeight, 0), v[4 * i + 2]);
            Assert.Equal(new Vector3(x + g.GlyphWidth, 0, 0), v[4 * i + 3]);
            Assert.Equal(new Vector4(g.UvTopRight, 0, 0), mesh.GetUVs(0)[4 * i + 2]);
            // Two triangles share the diagonal from corner 0 to corner 2. For the second character
            // the indices are 4, 5, 6, 6, 7, 4.
            Assert.Equal([4 * i, 4 * i + 1, 4 * i + 2, 4 * i + 2, 4 * i + 3, 4 * i], mesh.GetTriangles().Skip(6 * i).Take(6));
            x += g.GlyphWidth + padding;
        }
        // The row is centred: it ends as far right of 0 as it starts left of it.
        if (text.Length > 0) Assert.Equal(-hud.StartX, x - padding, 3);
        var renderer = hud.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(font.Material, renderer.SharedMaterial);
        Assert.Same(font.Texture, renderer.ResolveTexture(font.Material, Shader.PropertyToID("_MainTex")));
    }

    [Fact]
    public void A_colour_within_tolerance_leaves_the_mesh_alone_while_padding_always_rebuilds()
    {
        using var ui = new ToolkitScene();
        var hud = Number(Font.Default);
        hud.SetText("42");
        hud.Color = new Color(1, 0.2f, 0.2f);
        // Taken after a real colour change, so the version already includes that rebuild and the
        // tiny change below can be judged alone.
        int version = hud.Mesh.Version;
        hud.Color = new Color(1, 0.2f + 1e-6f, 0.2f);
        Assert.Equal(version, hud.Mesh.Version);
        hud.Color = new Color(0.2f, 1, 0.2f);
        Assert.NotEqual(version, hud.Mesh.Version);
        Assert.All(hud.Mesh.Colors32, c => Assert.Equal((Color32)new Color(0.2f, 1, 0.2f), c));
        version = hud.Mesh.Version;
        // The same value is assigned back. The setter rebuilds without comparing, unlike the one
        // for Color.
        hud.Padding = hud.Padding;
        Assert.NotEqual(version, hud.Mesh.Version);
    }

    [Fact]
    public void An_animated_colour_reaches_the_vertices_after_the_clip_wrote_it()
    {
        using var ui = new ToolkitScene();
        // The clip names its component as the text "HudAtlasNum", so the type is registered before
        // the clip is loaded and played.
        ComponentRegistry.Register<HudAtlasNum>();
        var hud = Number(Font.Default);
        hud.SetText("7");
        var clip = AnimationClip.FromJson("""
            { "format": "clip", "version": 1, "name": "fade", "length": 1,
              "curves": [ { "component": "HudAtlasNum", "member": "m_Color.a", "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 0 } ] } ] }
            """, "fade");
        var player = hud.SceneObject.AddComponent<ClipPlayer>();
        player.AddClip(clip, "fade");
        player.Play("fade");
        ui.Step(0.5f);
        // Half way through the clip alpha is 0.5, or 127.5 as a byte, and the range leaves some
        // slack. A single step has to run the clip and then rebuild the mesh, or alpha would still
        // be 255.
        Assert.InRange(hud.Mesh.Colors32[0].A, 120, 135);
    }

    [Fact]
    public void The_vertex_helper_refuses_65000_vertices_and_makes_fresh_lists_after_dispose()
    {
        using var ui = new ToolkitScene();
        var helper = new SimpleVertexHelper(64);
        // 64999 is the highest count that FillMesh accepts.
        for (int i = 0; i < 64999; i++) helper.AddVert(new Vector3(i, 0, 0), Color32.White, Vector2.Zero);
        helper.AddTriangle(0, 1, 2);
        var mesh = new Mesh("m");
        helper.FillMesh(mesh);
        Assert.Equal(64999, mesh.VertexCount);
        // AddVert takes the 65000th vertex without complaint. The limit is checked only in
        // FillMesh.
        helper.AddVert(Vector3.Zero, Color32.White, Vector2.Zero);
        var error = Assert.Throws<ArgumentException>(() => helper.FillMesh(mesh));
        Assert.Equal("Mesh can not have more than 65000 vertices", error.Message);
        // The refused call leaves the mesh empty, so the 64999 vertices of the earlier fill are
        // gone as well.
        Assert.Equal(0, mesh.VertexCount);

        helper.Dispose();
        Assert.False(helper.ListsInitialized);
        Assert.Equal(0, helper.currentVertCount);
        helper.AddVert(Vector3.One, Color32.White, Vector2.One);
        Assert.True(helper.ListsInitialized);
        // Lists made again after Dispose start at a capacity of 16, not at the 64 given to the
        // constructor. Clear, below, keeps the lists and their capacity.
        Assert.Equal(16, helper.Capacity);
        Assert.Equal(1, helper.currentVertCount);
        helper.Clear();
        Assert.Equal(16, helper.Capacity);

        // A helper made from a mesh starts with its positions, colours, coordinates and triangles.
        var small = new Mesh("quad");
        small.SetVertices([Vector3.Zero, Vector3.UnitY, Vector3.One, Vector3.UnitX]);
        small.SetColors([Color32.White, Color32.White, Color32.White, Color32.White]);
        small.SetUVs(0, [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX]);
        small.SetTriangles([0, 1, 2, 2, 3, 0]);
        var copy = new SimpleVertexHelper(small);
        Assert.Equal(4, copy.currentVertCount);
        Assert.Equal(6, copy.currentIndexCount);
        var again = new Mesh("again");
        copy.FillMesh(again);
        Assert.Equal(small.Vertices, again.Vertices);
        Assert.Equal(small.GetTriangles(), again.GetTriangles());
    }

    /// <summary>A bar over a 200 x 20 pixel sprite at 100 pixels a unit (x from -1 to 1, y from -0.1 to 0.1).</summary>
    private static HudProgressBar Bar(Action<HudProgressBar>? setUp = null, bool withSprite = true)
    {
        var texture = new Texture2D(400, 40, "bar");
        // The sprite covers only part of its texture, so texture coordinates that ignored the
        // sprite's rectangle would be caught.
        var sprite = Sprite.Create(texture, new Rect(200, 0, 200, 20));
        var obj = new SceneObject("Bar");
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.HudBarName)!, "hud bar");
        HudProgressBar bar;
        using (EngineContext.Current!.SuspendActivation())
        {
            bar = obj.AddComponent<HudProgressBar>();
            if (withSprite) bar.sprite = sprite;
            // Runs while activation is still suspended and after the sprite is set, so the bar
            // wakes with the caller's values in place.
            setUp?.Invoke(bar);
        }
        return bar;
    }

    /// <summary>
    /// A bar with no mesh and a bar with an empty mesh both give an empty array, so callers cannot
    /// tell the two apart.
    /// </summary>
    private static Vector3[] Positions(HudProgressBar bar) => bar.SceneObject.GetComponent<MeshFilter>()!.SharedMesh is { } m ? m.Vertices.ToArray() : [];

    /// <summary>
    /// The quad is 2 wide, so a fill of 0.25 from the left ends at -1 + 0.5 = -0.5, and 1.5
    /// stretches to -1 + 3 = 2. Radial 360 works in quarters with four vertices each: 0.5 x 4 is
    /// two whole quarters, and 0.3 x 4 = 1.2 is one whole and one cut, so both give 8 vertices.
    /// Radial 180 works in halves, so 0.5 is one whole half with 4 vertices.
    /// </summary>
    public static TheoryData<string, FillMethod, int, bool, float, int, float, float> Fills => new()
    {
        // name, method, origin, clockwise, fill, vertices, x min, x max
        { "whole", FillMethod.Horizontal, 0, true, 1f, 4, -1f, 1f },
        { "horizontal from the left", FillMethod.Horizontal, 0, true, 0.25f, 4, -1f, -0.5f },
        { "horizontal from the right", FillMethod.Horizontal, 1, true, 0.25f, 4, 0.5f, 1f },
        { "horizontal stretched past full", FillMethod.Horizontal, 0, true, 1.5f, 4, -1f, 2f },
        { "vertical keeps the width", FillMethod.Vertical, 0, true, 0.5f, 4, -1f, 1f },
        { "radial 360 half: two whole quarters", FillMethod.Radial360, 0, true, 0.5f, 8, -1f, 0f },
        { "radial 360 a quarter and a bit", FillMethod.Radial360, 0, true, 0.3f, 8, -1f, 0.0f },
        { "radial 180 half", FillMethod.Radial180, 0, true, 0.5f, 4, -1f, 0f },
        { "radial 90 past full is the whole quad", FillMethod.Radial90, 0, true, 1.5f, 4, -1f, 1f },
        { "radial 90 half", FillMethod.Radial90, 0, true, 0.5f, 4, -1f, 1f },
        { "nothing below 0.001", FillMethod.Horizontal, 0, true, 0.0005f, 0, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Fills_cut_the_sprites_quad(string name, FillMethod method, int origin, bool clockwise, float fill, int vertices, float xMin, float xMax)
    {
        using var ui = new ToolkitScene();
        var bar = Bar(b =>
        {
            // The method goes first because assigning it sets the origin back to 0. In the other
            // order the rows with origin 1 would lose it.
            b.fillMethod = method;
            b.fillOrigin = origin;
            b.fillClockwise = clockwise;
            b.fillAmount = fill;
        });
        ui.Step();
        var positions = Positions(bar);
        Assert.True(vertices == positions.Length, $"{name}: {positions.Length} vertices");
        // Min and Max throw on an empty sequence, so the row without vertices stops here.
        if (vertices == 0) return;
        Assert.Equal(xMin, positions.Min(p => p.X), 4);
        Assert.Equal(xMax, positions.Max(p => p.X), 4);
        Assert.False(bar.isDirty);
    }

    [Fact]
    public void A_fill_from_the_right_takes_the_right_part_of_the_texture_and_radial_cuts_move_the_far_corner()
    {
        using var ui = new ToolkitScene();
        var bar = Bar(b => { b.fillOrigin = 1; b.fillAmount = 0.25f; });
        ui.Step();
        var mesh = bar.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // A quarter of the sprite covers a quarter of its 0.5 wide u range, so the smallest u is 1
        // - 0.25 x 0.5 = 0.875.
        var uvs = mesh.GetUVs(0);
        // The sprite's texture rectangle runs from u 0.5 to 1 (its right half of the texture).
        Assert.Equal(0.875f, uvs.Min(u => u.X), 4);
        Assert.Equal(1f, uvs.Max(u => u.X), 4);
        Assert.Equal(new Vector4(1, 0, 0, -1), mesh.Tangents[0]);
        Assert.Equal(new Vector3(0, 0, -1), mesh.Normals[0]);

        // A quarter turn cut at half: the corner across from the origin moves to the middle of its edge.
        var xy = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0) };
        // RadialCut changes both arrays in place. Cloning keeps the coordinates from being the
        // same array as the positions and so being cut twice.
        var uv = (Vector3[])xy.Clone();
        Assert.True(HudProgressBar.RadialCut(xy, uv, 0.5f, false, 0));
        // At half, the cut line is the diagonal of this unit square and passes through corner 2,
        // so the expected position equals the starting one.
        Assert.Equal(new Vector3(1, 1, 0), xy[2]);
        // False means there is nothing to draw, matching the table row for fills below 0.001.
        Assert.False(HudProgressBar.RadialCut(xy, uv, 0.0005f, false, 0));
    }

    [Fact]
    public void A_fill_change_blinks_rising_and_falling_over_the_blink_time_then_rebuilds_stop()
    {
        using var ui = new ToolkitScene();
        var bar = Bar(b => { b.blinkTime = 0.4f; b.blinkColor = new Color(1, 0.9f, 0.6f, 0); });
        // Stepping by the difference puts the clock on 10 whatever time has passed, so the blink
        // starts at a known time.
        ui.Step(10f - Time.GameTime);
        Assert.Equal(10f, Time.GameTime, 4);
        bar.fillAmount = 0.5f;
        Assert.True(bar.isBlinking);
        // The samples fit 1 - (2p - 1)^2, where p is the share of the 0.4 s blink time. At 10.1, p
        // is 0.25 and alpha 0.75. At 10.2 it peaks at 1, and at 10.4 it is back to 0.
        var expected = new (float Time, float Alpha)[] { (10.1f, 0.75f), (10.2f, 1f), (10.3f, 0.75f), (10.4f, 0f), (10.5f, 0f) };
        // The mesh is fetched once and read after each step, so the bar must refill this same mesh
        // and not swap in another.
        var mesh = bar.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        foreach (var (t, alpha) in expected)
        {
            ui.Step(t - Time.GameTime);
            // The blink alpha reaches the shader through w of the second texture coordinate set,
            // and blinkColor on the bar has to agree with it.
            Assert.Equal(alpha, mesh.GetUVs(1)[0].W, 3);
            Assert.Equal(alpha, bar.blinkColor.A, 3);
        }
        Assert.False(bar.isBlinking);
        int version = mesh.Version;
        ui.Step();
        Assert.Equal(version, mesh.Version);
    }

    [Fact]
    public void A_tiny_fill_change_does_nothing_and_setting_the_method_resets_the_origin()
    {
        using var ui = new ToolkitScene();
        var bar = Bar(b => { b.blinkTime = 0.4f; b.fillAmount = 0.5f; });
        // Two steps of 1 s are far longer than the 0.4 s blink time, so no blink from the setup
        // can still be running.
        ui.Step(1f);
        ui.Step(1f);
        Assert.False(bar.isBlinking);
        // A change of 0.00005 is dropped altogether: the old value stays, with no blink and no
        // rebuild pending.
        bar.fillAmount = 0.50005f;
        Assert.Equal(0.5f, bar.fillAmount);
        Assert.False(bar.isBlinking);
        Assert.False(bar.isDirty);
        bar.fillOrigin = 1;
        bar.fillMethod = FillMethod.Horizontal;
        Assert.Equal(0, bar.fillOrigin);
    }

    [Fact]
    public void A_blink_started_at_game_time_zero_runs_and_a_blink_time_cut_to_zero_ends_it()
    {
        using var ui = new ToolkitScene();
        // The blink below must start at exactly 0, which shows that a start time of 0 is not taken
        // to mean that no blink is running.
        Assert.Equal(0f, Time.GameTime);
        var bar = Bar(b => b.blinkTime = 0.4f);
        bar.fillAmount = 0.3f;
        // 0.2 s is half of the 0.4 s blink time, where alpha peaks at 1.
        ui.Step(0.2f);
        Assert.True(bar.isBlinking);
        Assert.Equal(1f, bar.blinkColor.A, 3);

        // Cut to zero in mid blink, where elapsed time divided by blink time would no longer be
        // finite. The bar has to end the blink and write a finite value to the mesh.
        bar.blinkTime = 0f;
        ui.Step();
        Assert.False(bar.isBlinking);
        Assert.Equal(0f, bar.blinkColor.A);
        Assert.True(float.IsFinite(bar.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.GetUVs(1)[0].W));
    }

    [Fact]
    public void A_bar_without_a_sprite_draws_nothing_with_the_white_texture_and_losing_its_sprite_clears_the_mesh()
    {
        using var ui = new ToolkitScene();
        var bar = Bar(withSprite: false);
        ui.Step();
        var renderer = bar.SceneObject.GetComponent<MeshRenderer>()!;
        // With no sprite to supply a texture, _MainTex resolves to the white one, so the material
        // still has something to sample.
        Assert.Same(Texture2D.WhiteTexture, renderer.ResolveTexture(renderer.SharedMaterial!, Shader.PropertyToID("_MainTex")));
        Assert.Empty(Positions(bar));

        var other = Bar();
        ui.Step();
        Assert.Equal(4, Positions(other).Length);
        // Setting the sprite to null clears the mesh at once, before any step. The step after it
        // checks that the old quad does not come back.
        other.sprite = null;
        Assert.Empty(Positions(other));
        ui.Step();
        Assert.Empty(Positions(other));
    }
}
