namespace App.Tests;

public sealed class LoadingFramesTests
{
    [Theory]
    [InlineData(LoadingFrames.LoadingState.Loading, 0.0, true)]
    [InlineData(LoadingFrames.LoadingState.Loading, 19.9, true)]
    // A launch stuck for long (a slow line) goes back to the cap rather than spin a core.
    [InlineData(LoadingFrames.LoadingState.Loading, LoadingFrames.MostSecondsUncapped, false)]
    // A dialog waits for the player: nothing to hurry.
    [InlineData(LoadingFrames.LoadingState.WaitingForPlayer, 1.0, false)]
    [InlineData(LoadingFrames.LoadingState.HandedOver, 1.0, false)]
    public void FramesRunUncappedOnlyWhileStepsRun(LoadingFrames.LoadingState state, double uncappedSeconds, bool uncapped)
        => Assert.Equal(uncapped, LoadingFrames.Uncapped(state, uncappedSeconds));
}
