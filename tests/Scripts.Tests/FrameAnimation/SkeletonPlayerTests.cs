/*
 * Tests FrameAnimationByShaderAndAtlasSkeleton: how it steps frames, raises events and writes the
 * sprite index to its material. FrameBed supplies the host and the baked fixture; some tests play
 * that fixture, while PlayerOver builds an animation of a chosen length over the fixture's atlas.
 * Tests of timing step the host by known amounts and read the player after the updates. This
 * player takes whole frames off an accumulated time and keeps the remainder, beside a separate
 * running total that the time events use.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using SpineToFrameAnimation;
using Animation = SpineToFrameAnimation.Animation;

namespace Scripts.Tests.FrameAnimation;

/// <summary>The skeleton-atlas player headless: the baked fixture's attack with its events and the switch to idle, and the stepping rules as tables.</summary>
[Collection("Engine")]
public sealed class SkeletonPlayerTests
{
    private static readonly int FrameIndexId = Shader.PropertyToID("_FrameIndex");

    [Fact]
    public void The_fixture_plays_attack_once_with_frame_time_and_complete_events_then_idles()
    {
        // 1/32 s is exact in binary, so the time registered at 0.25 s falls precisely on the end
        // of the 8th update.
        using var bed = new FrameBed(frameSeconds: 1f / 32f);
        var frames = bed.Load();
        var player = bed.Skeleton(frames, "idle");
        var events = new List<(EventType Type, int Frame, float Time, string Animation)>();
        player.needExtEvent = EventType.Complete | EventType.Frame | EventType.Time;
        player.RegEvent(2);
        player.RegEvent(0f);
        player.RegEvent(0.25f);
        player.OnEvent = (type, frame, time) =>
        {
            // The name is read before Play changes it, so the completion is logged under attack.
            // Play is called from inside the player's own update, which is why the 10th update
            // ends on idle's frame 0 and not on attack's frame 3.
            events.Add((type, frame, time, player.animationName));
            if (type == EventType.Complete && player.animationName == "attack") player.Play("idle");
        };
        player.Play("attack", false);
        Assert.False(player.loop);

        var shown = new List<int>();
        for (int i = 0; i < 11; i++)
        {
            bed.Host.Step();
            shown.Add(player.frameIndex);
        }

        // 1/32 s a frame against 0.1 s a frame: the attack steps in the 4th, 7th and 10th update.
        Assert.Equal([0, 0, 0, 1, 1, 1, 2, 2, 2, 0, 0], shown);
        // The registrations outlive the switch of animation: the time at 0 is raised again for
        // idle, whose running time starts over.
        var expected = new (EventType, int, float, string)[]
        {
            (EventType.Time, 0, 1f / 32, "attack"),        // the time registered at 0, in the first update
            (EventType.Frame, 2, 7f / 32, "attack"),       // entering the registered frame
            (EventType.Time, 2, 8f / 32, "attack"),        // 0.25 s lies on the 8th update's end: raised there, once
            (EventType.Complete, 3, 10f / 32, "attack"),   // the last frame
            (EventType.Time, 0, 1f / 32, "idle"),          // idle starts its own running time at 0
        };
        Assert.Equal(expected.Length, events.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, events[i].Type);
            Assert.Equal(expected[i].Item2, events[i].Frame);
            Assert.Equal(expected[i].Item3, events[i].Time, 5);
            Assert.Equal(expected[i].Item4, events[i].Animation);
        }
        Assert.Equal("idle", player.animationName);
        // Play without a second argument turns looping back on after attack had turned it off.
        Assert.True(player.loop);

        // Idle's first frame is put on the material at its first step, 0.2 s in.
        bed.Host.StepFrames(6);
        Assert.Equal(1, player.frameIndex);
        var material = player.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(frames.Animations[1].frames[1].spriteIndex, material.GetInt(FrameIndexId));
        Assert.DoesNotContain(bed.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Each_attack_frame_puts_its_sprite_on_the_material_and_that_sprite_is_the_frames_block()
    {
        using var bed = new FrameBed();
        var frames = bed.Load();
        var player = bed.Skeleton(frames);
        player.paused = true;
        var renderer = player.GetComponent<MeshRenderer>()!;
        Assert.Same(MeshUtils.mesh, player.GetComponent<MeshFilter>()!.SharedMesh);
        var atlas = frames.AtlasInfos[0];
        // The buffer is taken once outside the loop, since stack memory from stackalloc is freed
        // only when the method returns.
        Span<Vector4> corners = stackalloc Vector4[4];
        for (int k = 0; k < 4; k++)
        {
            // The frame is chosen without advancing time. Going by way of idle makes the next
            // assignment a real change, and attack then starts at firstFrame. Idle has two frames,
            // but firstFrame keeps its value when clamped, so 3 still holds for attack.
            player.firstFrame = k;
            player.animationName = "idle";
            player.animationName = "attack";
            // Disabling and enabling the player puts its current frame on the material without a
            // host step.
            player.Enabled = false;
            player.Enabled = true;
            int sprite = renderer.SharedMaterial!.GetInt(FrameIndexId);
            Assert.Equal(frames.Animations[0].frames[k].spriteIndex, sprite);
            FrameAnimationShaders.DecodeSprite(atlas, sprite, corners);
            var (bx, by, bw, bh) = FrameFixture.Block(k);
            // Corners in pixels from the pivot (the picture's bottom centre): the block's own rectangle.
            Assert.Equal(new Vector2(bx - 20, by), new Vector2(corners[0].X, corners[0].Y));
            Assert.Equal(new Vector2(bx + bw - 20, by + bh), new Vector2(corners[3].X, corners[3].Y));
            Assert.Equal(FrameFixture.AttackColours[k], AtlasColour(atlas, corners));
        }
    }

    /// <summary>The atlas texel under the middle of a decoded quad.</summary>
    internal static Color32 AtlasColour(AtlasInfo atlas, ReadOnlySpan<Vector4> corners)
    {
        // Corners 0 and 3 lie diagonally opposite, so their mean is the quad's centre, with
        // texture coordinates in Z and W. Coordinates from 0.25 to 0.5 have their middle at 0.375,
        // which is texel 96 on an atlas 256 wide.
        var mid = (corners[0] + corners[3]) / 2f;
        return atlas.texture!.GetPixel((int)(mid.Z * atlas.texture.Width), (int)(mid.W * atlas.texture.Height));
    }

    /// <summary>
    /// The fps value of 0.1 acts as seconds per frame. In the second row 0.35 s gives frame 3 with
    /// 0.05 s left; adding 0.2 s makes two more steps, and (3 + 2) mod 5 = 0. Frames 1 and 2 are
    /// passed over there, so they raise nothing. In the third row the last frame is reached once,
    /// and later updates hold it without completing again.
    /// </summary>
    public static TheoryData<string, int, bool, float[], int[], string> Steps => new()
    {
        // name, frames, loop, updates (s), frame after each, events "F<frame>" / "C<frame>" (fps 0.1, frames 1 and 2 registered)
        { "0.25 s at once steps two frames; only the landing frame is tested", 5, true, [0.25f], [2], "F2" },
        { "looping from 3 by 2 lands on 0 without completing", 5, true, [0.35f, 0.2f], [3, 0], "" },
        { "not looping holds the last frame and completes once", 4, false, [0.15f, 0.1f, 0.1f, 0.1f, 0.3f], [1, 2, 3, 3, 3], "F1F2C3" },
        { "a speed-less step advances nothing", 4, true, [0f, 0f], [0, 0], "" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Stepping_follows_the_table(string why, int count, bool loop, float[] updates, int[] frames, string events)
    {
        using var bed = new FrameBed();
        var player = PlayerOver(bed, count, 0.1f);
        player.loop = loop;
        player.needExtEvent = EventType.Frame | EventType.Complete;
        player.RegEvent(1);
        player.RegEvent(2);
        var seen = new System.Text.StringBuilder();
        player.OnEvent = (type, frame, _) => seen.Append(type == EventType.Frame ? 'F' : 'C').Append(frame);
        for (int i = 0; i < updates.Length; i++)
        {
            bed.Host.Step(updates[i]);
            // Checking inside the loop ties a wrong frame to the update that caused it; the events
            // are compared as one string afterwards, which also fixes their order.
            Assert.True(frames[i] == player.frameIndex, $"{why}: after update {i} frame {player.frameIndex}, expected {frames[i]}");
        }
        Assert.True(events == seen.ToString(), $"{why}: events '{seen}', expected '{events}'");
    }

    [Fact]
    public void Two_frames_at_once_leave_the_rest_of_the_time()
    {
        using var bed = new FrameBed();
        var player = PlayerOver(bed, 5, 0.1f);
        bed.Host.Step(0.25f);
        Assert.Equal(2, player.frameIndex);
        // Two frames use up 0.2 s, and the remaining 0.05 s counts towards the next one; totalTime
        // keeps the whole 0.25 s.
        Assert.Equal(0.05, player.animationTime, 5);
        Assert.Equal(0.25, player.totalTime, 5);
    }

    [Theory]
    [InlineData(10, 5)]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    public void The_first_frame_is_clamped_into_the_animation_and_left_as_set(int first, int start)
    {
        using var bed = new FrameBed();
        var player = PlayerOver(bed, 6, 0.1f, first);
        // With six frames the valid range is 0 to 5, so 10 starts at 5 and -3 at 0. The clamped
        // value is used for the start and not written back to firstFrame.
        Assert.Equal(start, player.frameIndex);
        Assert.Equal(first, player.firstFrame);
    }

    [Fact]
    public void A_name_no_animation_has_selects_the_first_and_takes_its_name()
    {
        using var bed = new FrameBed();
        var frames = bed.Load();
        var player = bed.Skeleton(frames, "attack");
        player.animationName = "no such";
        Assert.Equal(0, player.animationIndex);
        // Here the name changes to that of the selected animation, whereas the image player keeps
        // the text it was given.
        Assert.Equal("attack", player.animationName);
    }

    [Fact]
    public void A_time_between_stepping_updates_is_raised_once_in_the_update_that_passes_it()
    {
        using var bed = new FrameBed();
        var player = PlayerOver(bed, 8, 0.1f);
        player.needExtEvent = EventType.Time;
        player.RegEvent(0.3f);
        var raised = new List<(int Frame, float Time)>();
        player.OnEvent = (_, frame, time) => raised.Add((frame, time));
        // Forty updates make 0.64 s, less than the 0.8 s of eight frames, so the animation doesn't
        // loop and a second event could not come from a new round.
        for (int i = 0; i < 40; i++) bed.Host.Step(0.016f);
        var only = Assert.Single(raised);
        // 0.3 s lies in the 19th update (0.288, 0.304]; the event carries the running total, not the registered time.
        Assert.Equal(0.304f, only.Time, 4);
        Assert.Equal(3, only.Frame);
    }

    [Fact]
    public void Running_time_keeps_its_precision_far_into_a_long_run()
    {
        using var bed = new FrameBed();
        var player = PlayerOver(bed, 8, 0.1f);
        // One update at this speed moves the total to 86,400 s. At that size neighbouring floats
        // are 1/128 s apart, so 0.016 s would round to 0.015625 s; the check to six places needs a
        // more precise total.
        player.speed = 86_400f;
        bed.Host.Step(1f);
        player.speed = 1f;
        double before = player.totalTime;
        bed.Host.Step(0.016f);
        // A float at a day's seconds would move by 0.015625 instead.
        Assert.Equal(0.016, player.totalTime - before, 6);
    }

    [Fact]
    public void Players_share_a_sprite_only_when_they_share_the_material()
    {
        using var bed = new FrameBed();
        var frames = bed.Load();
        var a = bed.Skeleton(frames, ownMaterials: false);
        var b = bed.Skeleton(frames, ownMaterials: false);
        var c = bed.Skeleton(frames, ownMaterials: true);
        a.paused = true;
        c.paused = true;
        // Only b plays: 0.15 s takes it to frame 1, and it writes that sprite to the material
        // shared with a. So a's picture changes while its own index stays 0, and c, paused on its
        // own material, still shows frame 0.
        bed.Host.Step(0.15f);
        var shared = a.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(shared, b.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(frames.Animations[0].frames[1].spriteIndex, shared.GetInt(FrameIndexId));
        Assert.Equal(0, a.frameIndex);
        var own = c.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(shared, own);
        Assert.Equal(frames.Animations[0].frames[0].spriteIndex, own.GetInt(FrameIndexId));
    }

    /// <summary>A player over one atlas of the fixture with an animation of <paramref name="count"/> frames (sprites 0, 1, 2, ...).</summary>
    private static FrameAnimationByShaderAndAtlasSkeleton PlayerOver(FrameBed bed, int count, float fps, int first = 0)
    {
        var frames = bed.Load();
        var animation = new Animation { name = "test", fps = fps };
        // The remainder keeps sprites within 0 to 5, so an animation of eight frames uses those
        // six and then 0 and 1 again.
        for (int i = 0; i < count; i++) animation.frames.Add(new Frame(0, i % 6));
        var obj = new SceneObject("player");
        // The data and firstFrame are set while the object is inactive, so that activating it
        // starts the player on the clamped first frame.
        obj.SetActive(false);
        var player = obj.AddComponent<FrameAnimationByShaderAndAtlasSkeleton>();
        player.atlasInfos = frames.NewAtlasInfos();
        player.animations = [animation];
        player.firstFrame = first;
        obj.SetActive(true);
        return player;
    }
}
