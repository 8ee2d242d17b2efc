/*
 * Runs hand-written JSON clips against world renderers and checks both routes an animated value
 * can take: "material." curves land in the renderer's own property block, while "_color" curves
 * change the sprite field that ends up in its vertices. The clip tests build their clip with Curve
 * and Clip, start it through PlayerOn and step it with Update. They then read the outcome from the
 * Resolve methods, TryGetAnimatedVector or built geometry. Where a draw list is inspected, the
 * fixture's Frame must follow Update, because the list is filled by the frame. One test skips
 * clips and calls the SetAnimated methods directly to see what they refuse.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Clips driving world renderers: material properties through the renderer's block, and a sprite's colour field.</summary>
[Collection("Engine")]
public sealed class AnimatedPropertyTests
{
    private static readonly int ColorId = Shader.PropertyToID("_Color");

    /// <summary>
    /// Keys sit at times 0 and 1 and the tests count on a straight line between them, so the value
    /// at time t is v0 + (v1 - v0) * t: 0 to 4 gives 2 at 0.5. An empty path addresses the object
    /// that carries the player.
    /// </summary>
    private static string Curve(string path, string component, string member, float v0, float v1)
        => $$"""{ "path": "{{path}}", "component": "{{component}}", "member": "{{member}}", "keys": [ { "time": 0, "value": {{v0}} }, { "time": 1, "value": {{v1}} } ] }""";

    /// <summary>
    /// The clip's name is fixed to "c", the name PlayerOn plays; changing one without the other
    /// makes Play fail.
    /// </summary>
    private static AnimationClip Clip(params string[] curves)
        => AnimationClip.FromJson($$"""{ "format": "clip", "version": 1, "name": "c", "curves": [ {{string.Join(",", curves)}} ] }""", "anim/c.json");

    // Stepped by hand only: the fixture's frames must not move the clips on.
    private static ClipPlayer PlayerOn(SceneObject obj, AnimationClip clip)
    {
        var player = obj.AddComponent<ClipPlayer>();
        player.Enabled = false;
        player.PlayAutomatically = false;
        player.AddClip(clip);
        // Asserted here so that a clip that does not start fails at once, not later as a puzzling
        // unchanged value.
        Assert.True(player.Play("c"));
        return player;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clip_drives_a_mesh_renderers_block_colour_number_and_texture_offset_enabled_or_not(bool enabled)
    {
        using var w = new WorldFixture();
        w.Camera("main");
        const string Mesh = "Engine.Rendering.MeshRenderer";
        // The colour channels all differ, so a channel the clip should leave alone can be
        // recognised afterwards. The scale is set for the same reason: only the z part of the
        // scale and offset vector is animated, and 2 and 3 must survive.
        var material = new Material(Shader.Find(Shader.UnlitTextureName)!, "shared") { Color = new Color(0.2f, 0.4f, 0.6f, 1f) };
        material.SetTextureScale("_MainTex", new Vector2(2f, 3f));
        var renderer = w.MeshAt("quad", WorldFixture.Quad(), material, 0f, 0f);
        renderer.Enabled = enabled;
        var player = PlayerOn(renderer.SceneObject, Clip(
            Curve("", Mesh, "material._Color.r", 0, 1),
            Curve("", Mesh, "material._Color.a", 1, 0),
            Curve("", Mesh, "material._Glow", 0, 4),
            Curve("", Mesh, "material._MainTex_ST.z", 0, 0.5f)));

        // Halfway through, red is 0.5, alpha 0.5, _Glow 2 and the x offset 0.25; the asserts below
        // add the untouched channels to these.
        player.Update(0.5f);

        // Channels the clip leaves alone keep the material's values; the material itself is untouched.
        Assert.Equal(new Color(0.5f, 0.4f, 0.6f, 0.5f), renderer.ResolveColor(material, ColorId));
        Assert.Equal(2f, renderer.ResolveFloat(material, Shader.PropertyToID("_Glow")));
        Assert.Equal(new Vector4(2f, 3f, 0.25f, 0f), renderer.ResolveScaleOffset(material, Shader.PropertyToID("_MainTex")));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), material.Color);
        Assert.Equal(new Vector4(2f, 3f, 0f, 0f), material.GetScaleOffset(Shader.PropertyToID("_MainTex")));
        Assert.Same(material, renderer.SharedMaterial);
        Assert.False(renderer.OwnsMaterial(0));
        Assert.Equal(enabled, renderer.Enabled);
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        // Four curves make three block entries, because the red and alpha curves share the one
        // _Color value.
        Assert.Equal(3, block.Count);

        // A renderer that was hidden draws the values it carried the moment it is shown.
        renderer.Enabled = true;
        // The second half step reaches the last keys at time 1, so red is 1 and alpha 0. An item
        // with zero alpha is still listed.
        player.Update(0.5f);
        w.Frame();
        var item = Assert.Single(w.World.ListOf(0).Items.ToArray());
        Assert.Same(renderer, item.Renderer);
        Assert.Same(material, item.Material);
        Assert.True(item.HasBlock);
        Assert.Equal(new Color(1f, 0.4f, 0.6f, 0f), renderer.ResolveColor(item.Material, ColorId));
    }

    [Fact]
    public void Two_renderers_sharing_one_material_show_different_animated_values_without_a_material_copy()
    {
        using var w = new WorldFixture();
        RenderDevice.SupportsInstancing = true;
        w.Camera("main");
        var material = new Material(Shader.Find(Shader.UnlitColorName)!, "shared") { EnableInstancing = true, Color = Color.White };
        var quad = WorldFixture.Quad();
        var clip = Clip(
            Curve("", "Engine.Rendering.MeshRenderer", "material._Color.r", 1, 0),
            Curve("", "Engine.Rendering.MeshRenderer", "material._Color.b", 0, 1));
        var left = w.MeshAt("left", quad, material, -1f, 0f);
        var right = w.MeshAt("right", quad, material, 1f, 0f);
        // Both players share one clip but keep their own time. At 0.25 red has fallen to 0.75 and
        // blue risen to 0.25; at 0.75 the two are swapped. Green and alpha stay 1 from the white
        // material.
        PlayerOn(left.SceneObject, clip).Update(0.25f);
        PlayerOn(right.SceneObject, clip).Update(0.75f);
        w.Frame();

        Assert.Equal(new Color(0.75f, 1f, 0.25f, 1f), left.ResolveColor(material, ColorId));
        Assert.Equal(new Color(0.25f, 1f, 0.75f, 1f), right.ResolveColor(material, ColorId));
        Assert.Equal(Color.White, material.Color);
        foreach (var r in new[] { left, right })
        {
            Assert.Same(material, r.SharedMaterial);
            Assert.False(r.OwnsMaterial(0));
        }
        // The colour travels per instance, so both still draw in one instanced batch of the one material.
        var items = w.World.ListOf(0).Items.ToArray();
        Assert.Equal(2, items.Length);
        Assert.All(items, i => Assert.Same(material, i.Material));
        Assert.Equal(1, w.World.Statistics.InstancedBatches);
        Assert.Equal(1, w.World.Statistics.DrawCalls);
    }

    // Only alpha is animated (to 0.5), so the other channels show where a renderer reads a property's current value.
    public static TheoryData<string, string, float[]> Fallbacks => new()
    {
        { "the shader's default", "_Color", [1f, 1f, 1f, 0.5f] },
        { "the material's value", "_Color", [0.2f, 0.4f, 0.6f, 0.5f] },
        { "the block's value over the material's", "_Color", [0.9f, 0.1f, 0.1f, 0.5f] },
        { "a block number under a colour property, which the draw ignores", "_Color", [0.2f, 0.4f, 0.6f, 0.5f] },
        { "a property the shader does not declare, set on the material", "_Tint", [0.3f, 0.3f, 0.3f, 0.5f] },
        { "a property no one knows", "_Tint", [1f, 1f, 1f, 0.5f] },
    };

    /// <summary>
    /// Expected values follow the lookup order for the channels without a curve: a block colour
    /// first, then the material's value, then the shader's default, and white for a name found
    /// nowhere.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void A_clip_animating_one_channel_keeps_the_others_of_the_value_drawn(string start, string property, float[] expected)
    {
        using var w = new WorldFixture();
        var renderer = w.SpriteAt("sprite", 0f, 0f);
        var material = new Material(Shader.Find(Shader.SpritesDefaultName)!, "shared");
        renderer.SharedMaterial = material;
        var block = new MaterialPropertyBlock();
        // Two of the starts match no case on purpose: "the shader's default" and "a property no
        // one knows" run with an untouched material and an empty block.
        switch (start)
        {
            case "the material's value":
                material.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
                break;
            case "the block's value over the material's":
                material.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
                block.SetColor("_Color", new Color(0.9f, 0.1f, 0.1f, 1f));
                break;
            case "a block number under a colour property, which the draw ignores":
                material.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
                // The 7 must not leak into any channel: a number stored under a colour's name is
                // passed over, and the material's 0.2, 0.4, 0.6 show through.
                block.SetFloat("_Color", 7f);
                break;
            case "a property the shader does not declare, set on the material":
                material.SetColor("_Tint", new Color(0.3f, 0.3f, 0.3f, 1f));
                break;
        }
        // The starting values have to be in place before the clip steps, since that is when the
        // channels without a curve are picked up.
        renderer.SetPropertyBlock(block);
        PlayerOn(renderer.SceneObject, Clip(Curve("", "Engine.Rendering.SpriteRenderer", $"material.{property}.a", 1, 0))).Update(0.5f);

        Assert.True(renderer.TryGetAnimatedVector(property, out var value));
        Assert.Equal(new Vector4(expected[0], expected[1], expected[2], expected[3]), value);
        // ResolveColor is asked for _Color, so the comparison with the drawn colour does not apply
        // to the _Tint rows.
        if (property == "_Color") Assert.Equal(new Color(expected[0], expected[1], expected[2], expected[3]), renderer.ResolveColor(material, ColorId));
    }

    [Fact]
    public void Bad_animated_values_and_names_are_refused_and_keep_the_block()
    {
        using var w = new WorldFixture();
        var renderer = w.SpriteAt("sprite", 0f, 0f);
        // Two good values go in first; the reads at the end prove that the refused calls in
        // between left them alone.
        renderer.SetAnimatedColor("_Color", Color.Red);
        renderer.SetAnimatedFloat("_Glow", 2f);

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetAnimatedFloat("_Glow", float.NaN));
        Assert.Contains("'_Glow'", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => renderer.SetAnimatedColor("_Color", new Color(float.PositiveInfinity, 0f, 0f, 1f)));
        // Assert.Throws wants the exact exception type, so an empty name must give a plain
        // ArgumentException and a null name an ArgumentNullException.
        Assert.Throws<ArgumentException>(() => renderer.SetAnimatedVector("", Vector4.One));
        Assert.Throws<ArgumentNullException>(() => renderer.TryGetAnimatedVector(null!, out _));
        // A texture has no value a curve could read.
        Assert.False(renderer.TryGetAnimatedVector("_MainTex", out _));

        Assert.True(renderer.TryGetAnimatedVector("_Color", out var colour));
        Assert.Equal(Color.Red.ToVector4(), colour);
        // A plain number can be read as a vector too, with its value in X.
        Assert.True(renderer.TryGetAnimatedVector("_Glow", out var glow));
        Assert.Equal(2f, glow.X);
    }

    [Fact]
    public void A_sprites_colour_field_follows_a_clip_and_a_template_into_its_vertices()
    {
        using var w = new WorldFixture();
        var vertices = new WorldVertex[16];
        var indices = new int[54];
        var sprite = w.SpriteAt("sprite", 0f, 0f);
        var player = PlayerOn(sprite.SceneObject, Clip(
            Curve("", "Engine.Rendering.SpriteRenderer", "_color.r", 1, 0),
            Curve("", "Engine.Rendering.SpriteRenderer", "_color.b", 0, 1)));
        // At 0.25 red is 0.75 and blue 0.25. As bytes these are 191.25 and 63.75, which become 191
        // and 64, so the conversion rounds to the nearest value and does not cut off.
        player.Update(0.25f);
        Assert.Equal(new Color(0.75f, 1f, 0.25f, 1f), sprite.Color);
        Assert.Equal(4, sprite.BuildGeometry(vertices, indices));
        Assert.All(vertices[..4], v => Assert.Equal(new Color32(191, 255, 64, 255), v.Color));
        // Animating the field leaves the renderer without a block, and sprites without block
        // values can still merge into one batch.
        Assert.False(sprite.HasPropertyBlock);

        var copy = Engine.Template.FromJson("""
            { "format": "template", "version": 1,
              "root": { "name": "tinted", "components": [ { "type": "Engine.Rendering.SpriteRenderer", "fields": { "_color": [0.0, 0.5, 1.0, 1.0] } } ] } }
            """, "templates/tinted").Instantiate().GetComponent<SpriteRenderer>()!;
        // The template sets only the colour, so a sprite is assigned before geometry is built from
        // the copy.
        copy.Sprite = w.Sprite;
        Assert.Equal(new Color(0f, 0.5f, 1f, 1f), copy.Color);
        Assert.Equal(4, copy.BuildGeometry(vertices, indices));
        // Green shows the rounding again: 0.5 * 255 is 127.5 and becomes 128.
        Assert.All(vertices[..4], v => Assert.Equal(new Color32(0, 128, 255, 255), v.Color));
    }
}
