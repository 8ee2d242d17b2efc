using Engine.Desktop;

namespace Scripts.Tests.FrameAnimation;

/// <summary>A fact that opens a real window: skipped without a display, except under CI, where it must run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopDisplay.UnavailableReason is { } reason && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Skip = $"{reason} Window tests run under ./test.sh (xvfb-run), or with CI=true they fail instead of skipping.";
    }
}
