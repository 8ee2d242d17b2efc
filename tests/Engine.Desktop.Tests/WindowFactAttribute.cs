namespace Engine.Desktop.Tests;

/// <summary>A fact that opens a real window: skipped without a display, except under CI, where it must run.</summary>
/// <remarks>Under CI a missing display is a broken setup, so the test runs and fails with the host's clear message.</remarks>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopDisplay.UnavailableReason is { } reason && !IsCi)
            Skip = $"{reason} Window tests run under ./test.sh (xvfb-run), or with CI=true they fail instead of skipping.";
    }

    /// <summary>True when the environment variable CI is "true".</summary>
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}
