/*
 * Drives ImageByFrameAnimation under a stepped TestEngine and checks its vertices, RectTransform
 * and texture against atlas data written by hand. Atlas packs vectors into the bytes of a data
 * asset, and Image hangs a player over that atlas below a canvas. The geometry tests then pause
 * the player, pick a frame and step the host, so the results are read after an update has run.
 * Each test makes its TestEngine before any other engine object.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using SpineToFrameAnimation;
using SpineToFrameAnimation.UI;
using Animation = SpineToFrameAnimation.Animation;

namespace Scripts.Tests.FrameAnimation;

/// <summary>The interface-graphic player headless: records decoded into quads, the rectangle it drives, and its edges.</summary>
[Collection("Engine")]
public sealed class ImagePlayerTests
{
    [Fact]
    public void A_range_record_becomes_the_quad_and_sizes_the_rectangle_around_its_pivot()
    {
        using var engine = new TestEngine();
        // The first vector is the sprite's rectangle in texels (x 10, y 20, 64 by 32); the second
        // holds its pivot (16, 8) and the texture size that the coordinates are divided by.
        var atlas = Atlas(FrameAnimationShaders.RangeKeyword, [new(10, 20, 64, 32), new(16, 8, 256, 128)]);
        var image = Image(atlas);
        engine.Host.Step(0.01f);
        image.paused = true;
        // Both frames use sprite 0 here, so the index can really change, to 1 and back, while the
        // same record is decoded.
        image.frameIndex = 1;
        image.frameIndex = 0;
        engine.Host.Step(0.01f);
        // Positions count from the pivot: x runs from -16 to 64 - 16 = 48, y from -8 to 32 - 8 =
        // 24. The normalised pivot below is 16/64 and 8/32.
        Assert.Equal([new(-16, -8, 10 / 256f, 20 / 128f), new(-16, 24, 10 / 256f, 52 / 128f), new(48, 24, 74 / 256f, 52 / 128f), new(48, -8, 74 / 256f, 20 / 128f)],
            image.vertices.ToArray());
        var rt = image.RectTransform!;
        Assert.Equal(new Vector2(64, 32), rt.Rect.Size);
        Assert.Equal(new Vector2(0.25f, 0.25f), rt.Pivot);
        Assert.Equal(DrivenProperties.SizeDelta | DrivenProperties.Pivot, rt.DrivenProperties & (DrivenProperties.SizeDelta | DrivenProperties.Pivot));
        Assert.Same(atlas.texture, image.MainTexture);
    }

    [Fact]
    public void A_vertex_record_is_used_in_the_corner_order_zero_two_three_one()
    {
        using var engine = new TestEngine();
        Vector4 bl = new(-5, -2, 0.1f, 0.2f), br = new(15, -2, 0.3f, 0.2f), tl = new(-5, 18, 0.1f, 0.4f), tr = new(15, 18, 0.3f, 0.4f);
        var image = Image(Atlas(FrameAnimationShaders.VertexKeyword, [bl, br, tl, tr]));
        image.paused = true;
        image.frameIndex = 1;
        image.frameIndex = 0;
        engine.Host.Step(0.01f);
        Assert.Equal([bl, tl, tr, br], image.vertices.ToArray());
        // Here the rectangle comes from the corners' extent: -5 to 15 and -2 to 18 give 20 by 20,
        // with the pivot at 5/20 and 2/20.
        Assert.Equal(new Vector2(20, 20), image.RectTransform!.Rect.Size);
        Assert.Equal(new Vector2(0.25f, 0.1f), image.RectTransform.Pivot);
    }

    [Fact]
    public void An_unknown_name_plays_the_first_animation_and_keeps_its_text_and_the_first_frame_is_stored_clamped()
    {
        using var engine = new TestEngine();
        var image = Image(Atlas(FrameAnimationShaders.RangeKeyword, [new(0, 0, 4, 4), new(0, 0, 8, 8)]), frames: 4);
        image.firstFrame = 9;
        image.animationName = "no such";
        Assert.Equal("no such", image.animationName);
        Assert.Equal(0, image.animationIndex);
        // Index 9 is stored as 3, the last of four frames, unlike the skeleton player, which keeps
        // the value as set.
        Assert.Equal(3, image.firstFrame);
        Assert.Equal(3, image.frameIndex);
    }

    [Fact]
    public void Without_atlases_the_texture_is_white_and_no_time_advances()
    {
        using var engine = new TestEngine();
        var image = Image(null);
        engine.Host.StepFrames(30);
        Assert.Same(Texture2D.WhiteTexture, image.MainTexture);
        Assert.Equal(0, image.frameIndex);
    }

    [Fact]
    public void A_sprite_outside_the_data_draws_nothing_and_leaves_the_rectangle_alone()
    {
        using var engine = new TestEngine();
        var atlas = Atlas(FrameAnimationShaders.RangeKeyword, [new(0, 0, 4, 4), new(0, 0, 8, 8)]);
        // Two vectors make a single range record, so sprite 7 has no data. The helper gives it to
        // frame 1, which is selected below.
        var image = Image(atlas, frames: 2, sprite: 7);
        var rt = image.RectTransform!;
        rt.SizeDelta = new Vector2(30, 40);
        image.paused = true;
        image.frameIndex = 1;
        engine.Host.Step(0.01f);
        Assert.All(image.vertices.ToArray(), v => Assert.Equal(Vector4.Zero, v));
        Assert.Equal(new Vector2(30, 40), rt.Rect.Size);
        Assert.False(image.CanvasRenderer.HasGeometry);
        Assert.Equal(Vector4.Zero, atlas[99]);
    }

    /// <summary>
    /// Lays the vectors out as consecutive floats, 16 bytes a vector, so component 2 of element 1
    /// starts at byte 24. The 256 by 128 texture has to agree with the size written in the range
    /// records.
    /// </summary>
    internal static AtlasInfo Atlas(string keyword, Vector4[] elements)
    {
        var bytes = new byte[elements.Length * 16];
        for (int i = 0; i < elements.Length; i++)
            for (int c = 0; c < 4; c++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 16 + c * 4), elements[i][c]);
        return new AtlasInfo
        {
            texture = new Texture2D(256, 128, "atlas"),
            atlas = new TextAsset("data", bytes),
            size = new Vector2Int(elements.Length, 1),
            shaderKeyword = keyword,
            shader = FrameAnimationShaders.AtlasSkeleton,
        };
    }

    private static ImageByFrameAnimation Image(AtlasInfo? atlas, int frames = 2, int sprite = 0)
    {
        var canvas = new SceneObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("image", typeof(RectTransform));
        obj.Transform.SetParent(canvas.Transform, false);
        // The object stays inactive until its animations and atlases are set, so the player is
        // first enabled with its data in place.
        obj.SetActive(false);
        var image = obj.AddComponent<ImageByFrameAnimation>();
        var animation = new Animation { name = "only", fps = 0.1f };
        for (int i = 0; i < frames; i++) animation.frames.Add(new Frame(0, i == 1 ? sprite : 0));
        image.animations = [animation];
        image.atlasInfos = atlas is null ? null : [atlas];
        obj.SetActive(true);
        return image;
    }
}
