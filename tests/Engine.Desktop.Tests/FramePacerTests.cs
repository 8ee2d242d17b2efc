namespace Engine.Desktop.Tests;

public sealed class FramePacerTests
{
    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="work"/> seconds each on a stepped clock, the
    /// pacer's waits stepping it too; returns which frames were drawn and the time each frame started.</summary>
    private static (bool[] Drawn, double[] Starts) Run(FramePacer pacer, ManualClock clock, int frames, double work, Func<int, bool> background)
    {
        var drawn = new bool[frames];
        var starts = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            starts[i] = clock.NowSeconds;
            drawn[i] = pacer.BeginFrame(background(i), mustDraw: false);
            clock.Advance(work);
            pacer.EndFrame();
        }
        return (drawn, starts);
    }

    private static (FramePacer Pacer, ManualClock Clock, List<double> Waits) Make(int fps, int backgroundFps)
    {
        var clock = new ManualClock();
        var waits = new List<double>();
        var pacer = new FramePacer(fps, backgroundFps, clock, s =>
        {
            waits.Add(s);
            clock.Advance(s);
        });
        return (pacer, clock, waits);
    }

    [Theory]
    // fps, background draw fps, seconds of work per frame, frames in the background?, uncapped?, frames drawn of 60, seconds the 60 frames take
    [InlineData(60, 5, 0.004, false, false, 60, 1.0)]
    [InlineData(60, 5, 0.004, true, false, 5, 1.0)]
    [InlineData(60, 0, 0.004, true, false, 60, 1.0)]
    [InlineData(30, 5, 0.004, true, false, 10, 2.0)]
    // Late frames are not hurried after: each just starts when the last one ends.
    [InlineData(60, 5, 0.025, false, false, 60, 1.5)]
    // Uncapped: nothing waits, and frames are drawn at most at the target rate.
    [InlineData(60, 5, 0.001, false, true, 4, 0.06)]
    [InlineData(0, 5, 0.004, false, false, 60, 0.24)]
    public void FramesRunAtTheTargetRateAndBackgroundFramesAreDrawnAFewTimesASecond(
        int fps, int backgroundFps, double work, bool inBackground, bool uncapped, int expectDrawn, double expectSeconds)
    {
        var (pacer, clock, _) = Make(fps, backgroundFps);
        pacer.Uncapped = uncapped;

        var (drawn, starts) = Run(pacer, clock, 60, work, _ => inBackground);

        Assert.Equal(expectDrawn, drawn.Count(d => d));
        Assert.True(drawn[0], "the first frame is always drawn");
        Assert.Equal(expectSeconds, clock.NowSeconds, 6);
        // Every frame ran, and time went forward with each.
        Assert.All(starts.Zip(starts.Skip(1)), p => Assert.True(p.Second > p.First));
    }

    [Fact]
    public void DeadlinesFollowOneAnotherSoRoundingDoesNotAddUp()
    {
        var clock = new ManualClock();
        // A wait that sleeps one millisecond short each time, as a coarse timer does.
        var pacer = new FramePacer(60, 0, clock, s => clock.Advance(Math.Max(0, s - 0.001)));

        Run(pacer, clock, 600, 0.002, _ => false);

        // 600 frames at 60 a second: ten seconds, give or take the last frame's shortfall.
        Assert.InRange(clock.NowSeconds, 10.0 - 0.0011, 10.0);
    }

    [Fact]
    public void ComingBackToTheForegroundDrawsAtOnceAndAScreenshotAlwaysDraws()
    {
        var (pacer, clock, _) = Make(60, 5);
        Run(pacer, clock, 3, 0.004, _ => true);

        Assert.False(pacer.BeginFrame(inBackground: true, mustDraw: false));
        pacer.EndFrame();
        Assert.True(pacer.BeginFrame(inBackground: true, mustDraw: true));
        pacer.EndFrame();
        Assert.True(pacer.BeginFrame(inBackground: false, mustDraw: false));
    }

    [Theory]
    [InlineData(-1, 5, "targetFps")]
    [InlineData(1001, 5, "targetFps")]
    [InlineData(60, -1, "backgroundDrawFps")]
    public void BadRatesAreRefusedByName(int fps, int backgroundFps, string parameter)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new FramePacer(fps, backgroundFps, new ManualClock(), _ => { }));
        Assert.Equal(parameter, e.ParamName);
    }
}
