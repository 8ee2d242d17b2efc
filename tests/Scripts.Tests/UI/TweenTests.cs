/*
 * Checks the animated UI components (fades, rolling numbers, progress bars, a shake and a pulse)
 * frame by frame. Each test builds its own UIScene, attaches a component to an object in it,
 * starts the animation and then advances the clock by hand with Step or Host.Step(seconds).
 * Between frames it reads the result from the image, text or transform that the component drives.
 * Nothing depends on real time, so the expected values follow from the number and length of the
 * steps, and changing a step length means working them out again.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Scripts.Tests.UI;

/// <summary>The tweens against a stepped clock: each step is one frame of the given length.</summary>
[Collection("Engine")]
public sealed class TweenTests
{
    [Fact]
    public void A_fade_waits_its_delay_then_runs_from_its_start_to_its_end_and_stops()
    {
        using var ui = new UIScene();
        var panel = ui.Rect("panel", 0, 0, 100, 100).SceneObject;
        var image = panel.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var child = ui.Rect("child", 0, 0, 10, 10, panel.Transform).SceneObject.AddComponent<Text>();
        var fade = panel.AddComponent<UIFade>();
        fade.from = 0f;
        fade.to = 1f;
        fade.duration = 1f;
        // The delay lasts two frames of 0.25 s, but the frame that completes it already counts
        // toward the run. The alpha is therefore 0 at 0.25 s, 0.25 at 0.5 s and 1 at 1.25 s, which
        // gives the five expected values.
        fade.delay = 0.5f;
        int finished = 0, started = 0;
        fade.finished = () => finished++;
        fade.started = () => started++;
        // A frame without StartFade leaves the component disabled: the fade begins with the call,
        // not with being added.
        ui.Step();
        Assert.False(fade.Enabled);

        // StartFade writes the start alpha and calls started before it returns, so both are
        // checked without a step.
        fade.StartFade(true);
        Assert.Equal(1, started);
        Assert.Equal(0f, image.Color.A);
        float[] expected = [0f, 0.25f, 0.5f, 0.75f, 1f];
        foreach (float a in expected)
        {
            ui.Host.Step(0.25f);
            Assert.Equal(a, image.Color.A, 4);
            Assert.Equal(a, child.Color.A, 4);
        }
        Assert.Equal(1, finished);
        Assert.False(fade.Enabled);
        // The fade writes alpha alone; the red, green and blue set at the top must come through
        // unchanged.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.Color);
    }

    [Fact]
    public void A_fade_without_a_start_only_sets_its_end_and_only_where_an_alpha_applier_already_is()
    {
        using var ui = new UIScene();
        var bare = ui.Rect("bare", 0, 0, 10, 10).SceneObject;
        var bareImage = bare.AddComponent<Image>();
        var fade = bare.AddComponent<UIFade>();
        fade.to = 0.3f;
        fade.duration = 0.2f;
        // Here from is left unset, unlike in the test above. The 0.2 s run out in two frames, yet
        // without a UIAlpha on the object the fade neither adds one nor touches the image, whose
        // alpha stays 1.
        fade.StartFade(true);
        ui.Host.Step(0.1f);
        ui.Host.Step(0.1f);
        Assert.False(fade.IsRunning);
        Assert.Equal(1f, bareImage.Color.A);
        Assert.Null(bare.GetComponent<UIAlpha>());

        var with = ui.Rect("with", 0, 0, 10, 10).SceneObject;
        var withImage = with.AddComponent<Image>();
        // With a UIAlpha on the object beforehand, the end alpha does reach the image although
        // from is still unset.
        with.AddComponent<UIAlpha>();
        var fade2 = with.AddComponent<UIFade>();
        fade2.to = 0.3f;
        fade2.StartFade(false);
        ui.Host.Step(0.1f);
        Assert.Equal(0.3f, withImage.Color.A, 4);
    }

    /// <summary>
    /// The inputs are exact in binary, so those with three decimals are true ties: 0.125 lies
    /// midway between 0.12 and 0.13 and goes to the even 0.12, while 0.375 goes up to 0.38. The 2.5
    /// row shows that no trailing zero is padded.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "0.12")]
    [InlineData(0.375f, "0.38")]
    [InlineData(2.5f, "2.5")]
    [InlineData(-1.625f, "-1.62")]
    public void A_rolling_float_shows_two_decimals_rounded_half_to_even(float value, string shown)
    {
        using var ui = new UIScene();
        var text = ui.Rect("n", 0, 0, 100, 40).SceneObject.AddComponent<SdfText>();
        var number = text.SceneObject.AddComponent<UIFloatNumber>();
        // The text is written within this call, so no frame is stepped before reading it.
        number.SetBaseNumber(value, true);
        Assert.Equal(shown, text.Content);
    }

    [Fact]
    public void A_roll_steps_through_its_run_time_after_its_delay_and_ends_exactly_on_its_value()
    {
        using var ui = new UIScene();
        var text = ui.Rect("n", 0, 0, 100, 40).SceneObject.AddComponent<SdfText>();
        var number = text.SceneObject.AddComponent<UIFloatNumber>();
        number.SetBaseNumber(10f, true);
        number.SetNumberDelay(0.5f);
        number.SetNumberAndRuntime(20f, 1f);
        var seen = new List<string>();
        // Ten units in 1 s make 2.5 per frame of 0.25 s. As with the fade, the frame that ends the
        // delay already moves the number, so the second reading is 12.5 and the fifth is 20. Two
        // further frames show that it stays there.
        for (int i = 0; i < 7; i++)
        {
            ui.Host.Step(0.25f);
            seen.Add(text.Content);
        }
        Assert.Equal(new[] { "10", "12.5", "15", "17.5", "20", "20", "20" }, seen);
        Assert.False(number.IsRunning);
        Assert.False(number.Enabled);
    }

    [Fact]
    public void A_roll_with_no_run_time_shows_its_end_on_the_first_frame_after_the_delay()
    {
        using var ui = new UIScene();
        var text = ui.Rect("n", 0, 0, 100, 40).SceneObject.AddComponent<SdfText>();
        var floats = text.SceneObject.AddComponent<UIFloatNumber>();
        floats.SetBaseNumber(1f, true);
        floats.SetNumberDelay(0.2f);
        floats.SetNumberAndRuntime(5f, 0f);
        ui.Host.Step(0.1f);
        Assert.Equal("1", text.Content);
        ui.Host.Step(0.1f);
        Assert.Equal("5", text.Content);

        // This number has no delay, so its very first frame shows the end value.
        var ints = ui.Rect("i", 0, 0, 100, 40).SceneObject.AddComponent<SdfText>().SceneObject.AddComponent<UINumber>();
        ints.SetNumberAndRuntime(42, 0f);
        ui.Host.Step(0.1f);
        Assert.Equal(42, ints.Current);
        Assert.Equal("42", ints.GetComponent<SdfText>()!.Content);
    }

    [Fact]
    public void A_long_roll_advances_in_single_precision_steps_and_ends_on_the_exact_value()
    {
        using var ui = new UIScene();
        var text = ui.Rect("n", 0, 0, 100, 40).SceneObject.AddComponent<SdfText>();
        var number = text.SceneObject.AddComponent<UINumber>();
        number.SetFormatFunc(b => "x" + b);
        // Too large for a float to hold exactly: floats of this size are 8192 apart, so (float)end
        // is 99,999,997,952. Halfway the roll stands at 49,999,998,976 and not at end / 2, which
        // is 50,000,000,003. The last frame has to take the long itself, or the closing 7 would be
        // lost.
        const long end = 100_000_000_007L;
        number.SetNumberAndRuntime(end, 1f);
        ui.Host.Step(0.5f);
        Assert.Equal((long)(0.5f * (float)end / 1f), number.Current);
        Assert.NotEqual(end / 2, number.Current);
        ui.Host.Step(0.5f);
        Assert.Equal(end, number.Current);
        Assert.Equal("x100000000007", text.Content);
    }

    /// <summary>
    /// Both rows go from 0.8 to 0.3 by 0.1 a frame. With isDir false the bar climbs, so it has to
    /// fill up and restart at 0 before it can arrive at 0.3, which is one lap. With isDir true it
    /// falls straight to 0.3 and makes none.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0.9f, 0f, 0.1f, 0.2f, 0.3f }, 1)]
    [InlineData(true, new[] { 0.7f, 0.6f, 0.5f, 0.4f, 0.3f }, 0)]
    public void A_progress_bar_laps_to_full_first_or_runs_down(bool isDir, float[] fills, int laps)
    {
        using var ui = new UIScene();
        var obj = ui.Rect("bar", 0, 0, 100, 10).SceneObject;
        var image = obj.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        var level = ui.Rect("level", 0, 0, 10, 10).SceneObject.AddComponent<Text>();
        level.Content = "3";
        var bar = obj.AddComponent<UIProgressAnimation>();
        bar.SetTextTrans(level);
        bar.SetSpeed(0.1f);
        bar.SetBaseNumber(0.8f, true);
        int filled = 0, ended = 0;
        var updates = new List<float>();
        bar.SetFilledCallback(() => filled++);
        bar.SetEndCallback(() => ended++);
        bar.SetUpdateCallback(updates.Add);
        bar.SetProgressBar(0.3f, 0, isDir, false);
        // The lap count is settled by SetProgressBar itself, before a frame has run.
        Assert.Equal(laps, bar.Laps);
        // The second frame of the lapping bar reaches 1 and starts a new lap at 0.
        for (int i = 0; i < fills.Length + 1; i++) ui.Step();
        // The loop ran one frame more than there are fills, so an equal count shows that updates
        // stop once the target is reached.
        Assert.Equal(fills.Length, updates.Count);
        for (int i = 0; i < fills.Length; i++) Assert.Equal(fills[i], updates[i], 4);
        Assert.Equal(laps, filled);
        // A completed lap raises the number in the level text by one.
        Assert.Equal(laps > 0 ? "4" : "3", level.Content);
        Assert.Equal(1, ended);
        Assert.False(bar.IsRunning);
        Assert.Equal(0.3f, image.FillAmount, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_speed_of_zero_or_less_is_the_smallest_speed(float speed)
    {
        using var ui = new UIScene();
        var bar = ui.Rect("bar", 0, 0, 100, 10).SceneObject.AddComponent<UIProgressAnimation>();
        // SetSpeed lifts such values to MINSPEED; a bar that moved by zero or less could not climb
        // to its target.
        bar.SetSpeed(speed);
        Assert.Equal(UIProgressAnimation.MINSPEED, bar.Speed);
    }

    [Fact]
    public void The_sliced_bar_filler_fills_its_image_ex()
    {
        using var ui = new UIScene();
        var obj = ui.Rect("bar", 0, 0, 100, 10).SceneObject;
        var image = obj.AddComponent<ImageEx>();
        image.type = ImageEx.Type.SlicedFilled;
        image.fillMethod = ImageEx.FillMethod.Horizontal;
        var bar = obj.AddComponent<UIProgressAnimationEx>();
        bar.SetSpeed(0.25f);
        bar.SetBaseNumber(0f, true);
        bar.SetProgressBar(0.5f, 0, false, false);
        ui.Step();
        Assert.Equal(0.25f, image.fillAmount, 4);
        ui.Step();
        Assert.Equal(0.5f, image.fillAmount, 4);
        Assert.False(bar.IsRunning);
    }

    [Fact]
    public void A_shake_swings_within_half_its_angle_and_puts_the_rotation_back()
    {
        using var ui = new UIScene();
        var target = new SceneObject("shaken");
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var holder = new SceneObject("shaker");
        // The holder stays inactive while the component is added, so shakeObj is already assigned
        // when the shake first becomes active.
        holder.SetActive(false);
        var shake = holder.AddComponent<UIShake>();
        shake.shakeObj = target;
        holder.SetActive(true);
        var recorded = target.Transform.Rotation;
        shake.Enabled = false;
        shake.playTotalTimes = 1;
        shake.PlayTolal();
        var angles = new List<float>();
        // The cap of 200 frames, 10 s, keeps a shake that never ends from hanging the test; the
        // assertion after the loop would then fail.
        for (int i = 0; i < 200 && shake.Enabled; i++)
        {
            ui.Host.Step(0.05f);
            angles.Add(shake.CurrentAngle);
        }
        Assert.False(shake.Enabled);
        Assert.True(shake.IsFinished);
        Assert.InRange(angles.Max(), 25f, 30f);
        Assert.InRange(angles.Min(), -30f, -25f);
        // Three swings down to -25 and back: the angle turns at the bottom three times.
        Assert.Equal(3, angles.Count(a => a == -25f));
        Assert.Equal(recorded, target.Transform.Rotation);

        // A burst after the first waits the pause between bursts, then swings again.
        shake.Play();
        for (int i = 0; i < 20 && target.Transform.Rotation == recorded; i++) ui.Host.Step(0.05f);
        Assert.NotEqual(recorded, target.Transform.Rotation);
        // Disabling in mid-swing must restore the rotation too, not just running to the end.
        shake.Enabled = false;
        Assert.Equal(recorded, target.Transform.Rotation);
    }

    [Fact]
    public void A_pulse_shrinks_and_grows_three_times_a_second_then_rests_at_its_start_scale()
    {
        using var ui = new UIScene();
        var target = new SceneObject("pulsed");
        var pulse = new SceneObject("pulser").AddComponent<UISpriteScale>();
        pulse.targetObj = target;
        ui.Step();
        Assert.False(pulse.Enabled);
        pulse.Play();
        var scales = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            ui.Host.Step(0.05f);
            scales.Add(target.Transform.LocalScale.X);
        }
        // The scale falls by 0.045 a frame, which is 0.9 a second, and turns at 0.85. The fourth
        // frame would reach 0.82, so the 0.03 of overshoot is carried into the way back up, giving
        // 0.88. Down and up again cover 0.3, a third of a second.
        float[] expected = [0.955f, 0.91f, 0.865f, 0.88f, 0.925f];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], scales[i], 3);
        // These frames bring the total to 1.25 s, past the last pulse, and the scale must then be
        // exactly one.
        for (int i = 0; i < 20; i++) ui.Host.Step(0.05f);
        Assert.True(pulse.IsFinished);
        Assert.Equal(Vector3.One, target.Transform.LocalScale);
    }

    [Fact]
    public void A_pulse_without_a_count_runs_forever_without_nan_and_stop_keeps_the_scale()
    {
        using var ui = new UIScene();
        var target = new SceneObject("pulsed");
        var pulse = new SceneObject("pulser").AddComponent<UISpriteScale>();
        pulse.targetObj = target;
        // A count of 0 selects the endless mode, in which the scale must stay finite and within
        // 0.85 to 1.
        pulse.Play(0, 0.5f);
        Assert.True(pulse.isForever);
        for (int i = 0; i < 23; i++)
        {
            ui.Host.Step(0.05f);
            Assert.True(float.IsFinite(target.Transform.LocalScale.X));
            Assert.InRange(target.Transform.LocalScale.X, 0.85f, 1f);
        }
        Assert.True(pulse.Enabled);
        var now = target.Transform.LocalScale;
        // Stop leaves the scale of the last frame in place, whereas a pulse that runs out returns
        // to one.
        pulse.Stop();
        ui.Host.Step(0.05f);
        Assert.Equal(now, target.Transform.LocalScale);
        Assert.False(pulse.Enabled);
    }
}
