namespace Engine.Desktop.Tests;

/// <summary>The wait between frames: short sleeps with a poll after each, ending when less than a slice is left.</summary>
public sealed class PollingWaitTests
{
    [Theory]
    // wait, slice, each sleep really takes, polls, time waited
    [InlineData(0.0166, 0.001, 0.001, 16, 0.016)]
    [InlineData(0.010, 0.001, 0.0013, 7, 0.0091)]   // sleeps that overrun: fewer polls, never past the end by a slice
    [InlineData(0.0009, 0.001, 0.001, 0, 0)]        // under a slice: no sleep at all, as a sleep of whole milliseconds
    [InlineData(0, 0.001, 0.001, 0, 0)]
    [InlineData(-1, 0.001, 0.001, 0, 0)]
    [InlineData(double.NaN, 0.001, 0.001, 0, 0)]
    [InlineData(0.2, 0.001, 0.001, 200, 0.2)]       // a background frame's long wait polls all along
    public void Sleeps_in_slices_and_polls_after_each(double seconds, double slice, double sleepTakes, int polls, double waited)
    {
        var clock = new ManualClock();
        var events = new List<string>();
        var wait = new PollingWait(clock, t => { events.Add("sleep"); clock.Advance(sleepTakes); }, () => events.Add("poll"), slice);

        int made = wait.Wait(seconds);

        Assert.Equal(polls, made);
        Assert.Equal(waited, clock.NowSeconds, 9);
        Assert.Equal(Enumerable.Range(0, polls).SelectMany(_ => new[] { "sleep", "poll" }), events);
        if (double.IsFinite(seconds) && seconds > 0) Assert.True(clock.NowSeconds <= seconds + sleepTakes - slice + 1e-6);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-0.001)]
    [InlineData(1.5)]
    [InlineData(double.NaN)]
    public void A_slice_out_of_range_is_refused_with_its_name(double slice)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new PollingWait(new ManualClock(), _ => { }, () => { }, slice));
        Assert.Equal("sliceSeconds", e.ParamName);
    }
}
