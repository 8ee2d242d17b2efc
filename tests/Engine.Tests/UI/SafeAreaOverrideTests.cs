/*
 * Checks that Screen.SafeArea returns the override while one is set and the host's area otherwise,
 * and that an invalid override is refused.
 */
using Engine.Rendering;

namespace Engine.Tests.UI;

[Collection("Engine")]
public sealed class SafeAreaOverrideTests
{
    [Fact]
    public void A_simulated_notch_wins_over_the_hosts_safe_area_until_it_is_lifted()
    {
        using var ui = new UIFixture(1080, 2000);
        Assert.Equal(new Rect(0, 0, 1080, 2000), Screen.SafeArea);
        // The host's area changes first, so lifting the override must reveal this newer value, not
        // the full screen.
        ui.Host.Context.SetSafeArea(new Rect(0, 40, 1080, 1960));
        Screen.SafeAreaOverride = new Rect(0, 0, 1080, 1900);
        Assert.Equal(new Rect(0, 0, 1080, 1900), Screen.SafeArea);
        Screen.SafeAreaOverride = null;
        Assert.Equal(new Rect(0, 40, 1080, 1960), Screen.SafeArea);
    }

    [Theory]
    [InlineData(-1f, 0f, 10f, 10f)]
    [InlineData(0f, 0f, -10f, 10f)]
    [InlineData(0f, float.NaN, 10f, 10f)]
    [InlineData(0f, 0f, 10f, float.PositiveInfinity)]
    public void A_bad_simulated_area_is_refused_and_the_last_one_stays(float x, float y, float w, float h)
    {
        using var ui = new UIFixture(800, 600);
        Screen.SafeAreaOverride = new Rect(10, 0, 790, 600);
        // The setter must throw before it stores anything, so the earlier area is still in force
        // afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SafeAreaOverride = new Rect(x, y, w, h));
        Assert.Equal(new Rect(10, 0, 790, 600), Screen.SafeArea);
    }
}
