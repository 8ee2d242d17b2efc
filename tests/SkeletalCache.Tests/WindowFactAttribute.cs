using Engine.Desktop;

namespace SkeletalCache.Tests;

/// <summary>A fact that opens a real window: skipped without a display, except under CI, where it must run.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopDisplay.UnavailableReason is { } reason && !IsCi)
            Skip = $"{reason} Window tests run under ./test.sh (xvfb-run), or with CI=true they fail instead of skipping.";
    }

    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
