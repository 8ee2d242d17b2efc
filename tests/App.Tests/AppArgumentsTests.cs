/*
 * Checks how AppArguments.TryParse turns a command line into a frame count, a screenshot path and
 * the frame limit derived from both, and how it words a refusal. One theory feeds accepted lines
 * and compares all three values; the other feeds rejected lines and looks for a fragment of the
 * message.
 */
namespace App.Tests;

public sealed class AppArgumentsTests
{
    /// <summary>
    /// A given frame count is also the limit, with or without a screenshot, and an empty command
    /// line leaves all three values null.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null, null)]
    [InlineData(new[] { "--frames", "30" }, 30, null, 30)]
    // A screenshot run without a frame count stops after the default number of frames.
    [InlineData(new[] { "--screenshot", "out/a.png" }, null, "out/a.png", AppArguments.DefaultScreenshotFrames)]
    [InlineData(new[] { "--screenshot", "A.PNG", "--frames", "5" }, 5, "A.PNG", 5)]
    public void ValidCommandLines(string[] args, int? frames, string? screenshot, int? limit)
    {
        Assert.True(AppArguments.TryParse(args, out var parsed, out string? error), error);
        Assert.Equal(frames, parsed.Frames);
        Assert.Equal(screenshot, parsed.ScreenshotPath);
        Assert.Equal(limit, parsed.FrameLimit);
    }

    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1 (got '0')")]
    [InlineData(new[] { "--frames", "-3" }, "at least 1 (got '-3')")]
    [InlineData(new[] { "--frames", "1e3" }, "got '1e3'")]
    [InlineData(new[] { "--frames", "99999999999" }, "got '99999999999'")]
    // An option where the value should be is a missing value, not a file called "--frames".
    [InlineData(new[] { "--screenshot", "--frames", "3" }, "--screenshot needs a value")]
    [InlineData(new[] { "--screenshot", "shot.bmp" }, "ending in .png (got 'shot.bmp')")]
    [InlineData(new[] { "--fast" }, "unknown option '--fast'")]
    public void BadCommandLinesNameTheOption(string[] args, string expected)
    {
        // The value 99999999999 does not fit an int, so overflow must come back as an error text
        // and not as an exception.
        Assert.False(AppArguments.TryParse(args, out _, out string? error));
        Assert.Contains(expected, error);
    }
}
