/*
 * Steps a headless TestEngine through frames of chosen lengths and compares the static Time clocks
 * with the sums worked out by hand. Time belongs to the whole process, so a test creates its
 * engine before it reads or sets anything, and disposes it at the end; the last test relies on
 * none being left. The shared collection keeps these tests from running beside others that use the
 * engine. Fixed steps are counted by a small behaviour placed in the scene.
 */
namespace Engine.Tests;

[Collection("Engine")]
public sealed class TimeTests
{
    /// <summary>
    /// Records Time.DeltaTime from inside FixedUpdate, where it has to read the fixed step and not
    /// the length of the frame.
    /// </summary>
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public List<float> Deltas { get; } = new();
        protected internal override void FixedUpdate()
        {
            Steps++;
            Deltas.Add(Time.DeltaTime);
        }
    }

    [Theory]
    // time scale, seconds of each of three frames
    [InlineData(1f, 0.25f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0.25f)]   // paused: game time stands, unscaled time runs
    [InlineData(3f, 0.125f)]
    public void Clocks_advance_by_what_the_headless_host_steps(float scale, float frame)
    {
        using var e = new TestEngine();
        Time.TimeScale = scale;
        // Stepping zero frames must not count as a frame: FrameCount is still 3 after the loop.
        e.StepFrames(0);
        for (int i = 0; i < 3; i++) e.Step(frame);

        Assert.Equal(3, Time.FrameCount);
        // At scale 0.5 and frames of 0.25 s, DeltaTime is 0.125 and GameTime 0.375, while the
        // unscaled clocks reach 0.75.
        Assert.Equal(frame * scale, Time.DeltaTime, 5);
        Assert.Equal(3 * frame * scale, Time.GameTime, 5);
        Assert.Equal(frame, Time.UnscaledDeltaTime, 5);
        Assert.Equal(3 * frame, Time.UnscaledTime, 5);
        Assert.Equal(3 * frame, Time.RealtimeSinceStartup, 5);
        Assert.False(Time.IsRunningSlowly);
    }

    [Fact]
    public void Every_read_within_a_frame_agrees_and_a_bad_time_scale_is_refused()
    {
        using var e = new TestEngine();
        var reads = new List<float>();
        // Time moves on before the Input phase, so the first hook already reads 0.5, as Render
        // does later in the frame.
        using var a = e.Host.Context.Frame.AddHook(FramePhase.Input, () => reads.Add(Time.GameTime));
        using var b = e.Host.Context.Frame.AddHook(FramePhase.Render, () => reads.Add(Time.GameTime));
        e.Step(0.5f);
        Assert.Equal(new[] { 0.5f, 0.5f }, reads);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0f);
        // The refused values were not stored: the scale is still its default of 1.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    // frame seconds, fixed step, frames, fixed steps expected
    [InlineData(0.1f, 0.02f, 1, 5)]
    [InlineData(0.01f, 0.02f, 1, 0)]    // shorter than a step: nothing yet
    [InlineData(0.01f, 0.02f, 4, 2)]    // the remainder carries over
    [InlineData(1f / 60, 0.02f, 60, 50)]
    [InlineData(0.3f, 0.1f, 10, 30)]
    [InlineData(10f, 0.02f, 1, 8)]      // a very long frame runs at most eight steps
    public void Fixed_updates_run_once_per_fixed_step(float frame, float step, int frames, int expected)
    {
        using var e = new TestEngine(o => o with { FixedDeltaSeconds = step });
        var counter = new SceneObject("fixed").AddComponent<FixedCounter>();
        e.Step(0f);  // Start runs, so the fixed steps of the next frames reach it
        // Unused time is kept between frames: four frames of 0.01 s make 0.04 s, which is two
        // steps of 0.02. The 10 s frame would hold 500 steps but stops at eight.
        for (int i = 0; i < frames; i++) e.Step(frame);
        Assert.Equal(expected, counter.Steps);
        Assert.All(counter.Deltas, d => Assert.Equal(step, d));
        Assert.Equal(step, Time.FixedDeltaTime);
    }

    [Fact]
    public void A_long_frame_is_clamped_when_the_host_sets_a_longest_frame()
    {
        using var e = new TestEngine(o => o with { MaxFrameSeconds = 1f / 3 });
        e.Step(5f);
        Assert.Equal(1f / 3, Time.DeltaTime, 5);
        Assert.Equal(1f / 3, Time.UnscaledDeltaTime, 5);
        Assert.Equal(1f / 3, Time.GameTime, 5);
        Assert.Equal(5f, Time.RealtimeSinceStartup, 5);  // real time is never clamped
        Assert.True(Time.IsRunningSlowly);
        // The slow flag describes the latest frame only, so one frame under the limit clears it.
        e.Step(0.1f);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.False(Time.IsRunningSlowly);
    }

    [Fact]
    public void Without_a_longest_frame_the_headless_host_steps_any_length()
    {
        using var e = new TestEngine();
        e.Step(5f);
        Assert.Equal(5f, Time.DeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Step(-1f));
    }

    [Fact]
    public void Game_time_keeps_frame_precision_after_a_day_of_running()
    {
        using var e = new TestEngine();
        // Near 100,000 a float moves in steps of 1/128 s. Adding 1/60 to such a float 600 times
        // would gain about 9.4 s instead of 10, which the checks below would catch.
        e.Step(100_000f);
        double start = Time.RealtimeSinceStartupAsDouble;
        float gameStart = Time.GameTime;
        for (int i = 0; i < 600; i++) e.Step(1f / 60);
        Assert.Equal(10.0, Time.RealtimeSinceStartupAsDouble - start, 3);
        Assert.Equal(10.0, Time.GameTime - gameStart, 1);
        Assert.Equal(10.0, Time.UnscaledTime - 100_000f, 1);
    }

    [Fact]
    public void Without_a_host_the_clocks_read_zero()
    {
        Assert.Null(EngineContext.Current);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(0f, Time.DeltaTime);
        // The scale is the exception among these reads: without a host it is 1, not 0.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("no engine"));
    }
}
