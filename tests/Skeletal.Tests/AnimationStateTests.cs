namespace Skeletal.Tests;

public class AnimationStateTests
{
    private sealed class Rig
    {
        public readonly SkeletonData Data = Fixture.Data();
        public readonly Skeleton Skeleton;
        public readonly AnimationStateData StateData;
        public readonly AnimationState State;
        public readonly List<string> Log = new();

        public Rig()
        {
            Skeleton = new Skeleton(Data);
            StateData = new AnimationStateData(Data);
            State = new AnimationState(StateData);
            State.Start += e => Log.Add("start " + e.Animation.Name);
            State.Interrupt += e => Log.Add("interrupt " + e.Animation.Name);
            State.End += e => Log.Add("end " + e.Animation.Name);
            State.Dispose += e => Log.Add("dispose " + e.Animation.Name);
            State.Complete += e => Log.Add("complete " + e.Animation.Name);
            State.Event += (e, ev) => Log.Add($"event {e.Animation.Name} {ev.Data.Name}");
        }

        /// <summary>One frame as a component runs it: update, apply, world transforms.</summary>
        public void Frame(float dt)
        {
            State.Update(dt);
            State.Apply(Skeleton);
            Skeleton.UpdateWorldTransform();
        }

        public void Frames(int count, float dt)
        {
            for (int i = 0; i < count; i++) Frame(dt);
        }
    }

    public static TheoryData<float, string[]> SetWithMixes => new()
    {
        // mix from swing to idle; the events when idle is set at 0.5 s and the frames run on to 1.5 s
        { 0f, ["start swing", "event swing step", "interrupt swing", "end swing", "dispose swing", "start idle", "event idle blink"] },
        // With a cross-fade the old entry is interrupted at once but ends only when the fade is over; its keys
        // (the step at 0.75) and its completion (at 1) fall while it fades out, and are not raised.
        { 0.375f, ["start swing", "event swing step", "interrupt swing", "start idle", "end swing", "dispose swing", "event idle blink"] },
    };

    [Theory]
    [MemberData(nameof(SetWithMixes))]
    public void Set_raises_its_events_in_order_with_and_without_a_cross_fade(float mix, string[] expected)
    {
        var rig = new Rig();
        rig.StateData.SetMix("swing", "idle", mix);
        rig.State.SetAnimation(0, "swing", false);
        rig.Frame(0f);
        rig.Frames(4, 0.125f);
        rig.State.SetAnimation(0, "idle", true);
        Assert.DoesNotContain("start idle", rig.Log); // queued, raised in the next update
        rig.Frames(8, 0.125f);
        // idle's blink key sits at 1 s of idle, which is 1.5 s in.
        Assert.Equal(expected, rig.Log);
    }

    [Fact]
    public void Add_starts_the_queued_entry_a_mix_before_the_end_and_cross_fades()
    {
        var rig = new Rig();
        rig.StateData.SetMix("swing", "idle", 0.25f);
        rig.State.SetAnimation(0, "swing", false);
        var idle = rig.State.AddAnimation(0, "idle", true, 0f);
        Assert.Equal(0.75f, idle.Delay);
        rig.Frame(0f);
        var stamps = new List<string>();
        for (int i = 1; i <= 22; i++)
        {
            int before = rig.Log.Count;
            rig.Frame(0.125f);
            for (int j = before; j < rig.Log.Count; j++) stamps.Add($"{i * 0.125f:0.###} {rig.Log[j]}");
            if (i == 7)
            {
                // Half way through the fade: body rotation keyed by both is between swing's 78.75 and idle's -10.
                var from = rig.State.GetCurrent(0)!.MixingFrom!;
                Assert.Equal("swing", from.Animation.Name);
                Assert.Equal(78.75f + (-10f - 78.75f) * 0.5f, rig.Skeleton.FindBone("body")!.Rotation, 3);
            }
        }
        Assert.Equal(
        [
            "0.25 event swing step",
            "0.75 interrupt swing", "0.75 start idle",
            "1 end swing", "1 dispose swing",
            "1.75 event idle blink",
            "2.75 complete idle",
        ], stamps);
        Assert.Equal("start swing", rig.Log[0]);
        // After the fade nothing of swing stays: the arm's shear and place (keyed by swing only) are back at setup.
        var arm = rig.Skeleton.FindBone("arm")!;
        Assert.Equal(0f, arm.ShearX);
        Assert.Equal(20f, arm.X);
    }

    [Fact]
    public void Completion_of_an_entry_replaced_before_it_completes_is_never_raised()
    {
        var rig = new Rig();
        var swing = rig.State.SetAnimation(0, "swing", false);
        int completions = 0;
        swing.Complete += _ => completions++;
        rig.Frames(4, 0.125f);
        rig.State.SetAnimation(0, "idle", true);
        rig.Frames(20, 0.125f);
        Assert.Equal(0, completions);
        Assert.DoesNotContain("complete swing", rig.Log);

        // Replaced in the same update that completes it, by a handler that runs first: still never raised.
        rig = new Rig();
        var first = rig.State.SetAnimation(0, "swing", false);
        var second = rig.State.SetAnimation(1, "swing", false);
        int secondCompletions = 0;
        second.Complete += _ => secondCompletions++;
        first.Complete += _ => rig.State.SetAnimation(1, "idle", true);
        rig.Frames(8, 0.125f);
        Assert.Equal(0, secondCompletions);
        Assert.Equal(["complete swing", "interrupt swing", "end swing", "dispose swing", "start idle"], rig.Log.Where(l => !l.StartsWith("event", StringComparison.Ordinal)).Skip(2));
    }

    [Fact]
    public void An_entry_that_plays_to_its_end_completes_once_and_a_loop_every_loop()
    {
        var rig = new Rig();
        var swing = rig.State.SetAnimation(0, "swing", false);
        int completions = 0;
        swing.Complete += e =>
        {
            completions++;
            // What the hero does: chain the next animation from the completion handler.
            rig.State.SetAnimation(0, "idle", true);
        };
        rig.Frames(9, 0.125f);
        Assert.Equal(1, completions);
        Assert.Equal("idle", rig.State.GetCurrent(0)!.Animation.Name);
        rig.Frames(40, 0.125f); // 5 s of a 2 s loop, started at 1 s
        Assert.Equal(2, rig.Log.Count(l => l == "complete idle"));
        Assert.Equal(1, rig.Log.Count(l => l == "complete swing"));
    }

    [Fact]
    public void Time_scales_and_delays_move_track_time()
    {
        var rig = new Rig();
        rig.State.TimeScale = 2f;
        var swing = rig.State.SetAnimation(0, "swing", false);
        swing.TimeScale = 0.5f;
        rig.Frame(0.25f);
        Assert.Equal(0.25f, swing.TrackTime);

        // On an empty track a delay holds the entry back: it poses nothing until its time comes.
        var idle = rig.State.AddAnimation(1, "idle", true, 0.5f);
        rig.State.TimeScale = 1f;
        rig.Frame(0.25f);
        Assert.Equal(-0.25f, idle.TrackTime);
        Assert.Equal(33.75f, rig.Skeleton.FindBone("body")!.Rotation, 3); // swing alone at 0.375 s: 90 × 0.375
        rig.Frame(0.5f);
        Assert.Equal(0.25f, idle.TrackTime);
        Assert.Equal(-10f, rig.Skeleton.FindBone("body")!.Rotation, 3); // track 1 layered over track 0

        Assert.Throws<ArgumentOutOfRangeException>(() => rig.State.Update(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.State.TimeScale = float.NaN);
    }

    [Fact]
    public void An_empty_animation_fades_the_track_back_to_the_setup_pose_and_empties_it()
    {
        var rig = new Rig();
        rig.State.SetAnimation(0, "swing", false);
        rig.Frame(0f);
        rig.Frame(0.5f);
        Assert.Equal(45f, rig.Skeleton.FindBone("body")!.Rotation, 3);
        rig.State.SetEmptyAnimation(0, 0.5f);
        rig.Frame(0.25f);
        // swing goes on to 0.75 (67.5) while it fades out to setup (0) with half its weight left.
        Assert.Equal(67.5f * 0.5f, rig.Skeleton.FindBone("body")!.Rotation, 3);
        rig.Frame(0.25f);
        rig.Frame(0.1f);
        Assert.Null(rig.State.GetCurrent(0));
        Assert.Equal(0f, rig.Skeleton.FindBone("body")!.Rotation);
        Assert.Equal("head", rig.Skeleton.FindSlot("head")!.Attachment!.Name);
        Assert.Equal(["start swing", "event swing step", "interrupt swing", "start <empty>", "complete <empty>", "end swing", "dispose swing", "end <empty>", "dispose <empty>"],
            rig.Log);
    }

    [Fact]
    public void Events_only_apply_raises_or_skips_keys_and_leaves_the_pose()
    {
        var rig = new Rig();
        rig.State.SetAnimation(0, "swing", false);
        rig.State.Update(0.5f);
        rig.State.ApplyEventTimelinesOnly(rig.Skeleton, issueEvents: true);
        Assert.Equal(["start swing", "event swing step"], rig.Log);
        Assert.Equal(0f, rig.Skeleton.FindBone("body")!.Rotation);
        Assert.Equal("cape body ribbon head", string.Join(" ", rig.Skeleton.DrawOrder.Select(s => s.Data.Name)));

        // Skipped keys are passed for good: a full apply afterwards does not raise them late.
        rig.State.Update(0.3f);
        rig.State.ApplyEventTimelinesOnly(rig.Skeleton, issueEvents: false);
        rig.State.Update(0.1f);
        rig.State.Apply(rig.Skeleton);
        Assert.Equal(["start swing", "event swing step"], rig.Log);
        Assert.Equal(81f, rig.Skeleton.FindBone("body")!.Rotation, 3);
    }

    [Fact]
    public void Entry_listeners_hear_their_own_events_before_the_state_and_are_dropped_after_dispose()
    {
        var rig = new Rig();
        var order = new List<string>();
        rig.State.Event += (_, ev) => order.Add("state " + ev.Data.Name);
        var swing = rig.State.SetAnimation(0, "swing", false);
        swing.Event += (_, ev) => order.Add("entry " + ev.Data.Name);
        swing.Dispose += _ => order.Add("entry dispose");
        rig.Frames(3, 0.125f);
        rig.State.ClearTrack(0);
        rig.Frame(0f);
        Assert.Equal(["entry step", "state step", "entry dispose"], order);
        Assert.Equal(["start swing", "event swing step", "end swing", "dispose swing"], rig.Log);
        Assert.Null(rig.State.GetCurrent(0));
    }

    [Fact]
    public void A_throwing_handler_keeps_the_events_after_it_for_the_next_update()
    {
        var rig = new Rig();
        bool thrown = false;
        rig.State.Start += e => { if (!thrown && e.Animation.Name == "swing") { thrown = true; throw new InvalidOperationException("handler"); } };
        rig.State.SetAnimation(0, "swing", false);
        rig.State.SetAnimation(1, "idle", true);
        Assert.Throws<InvalidOperationException>(() => rig.State.Update(0f));
        Assert.Equal(["start swing"], rig.Log);
        rig.State.Update(0f);
        Assert.Equal(["start swing", "start idle"], rig.Log);
    }
}
