namespace Engine.Desktop.Tests;

/// <summary>A window fact that drives the X server with xdotool: skipped without a display or without xdotool,
/// except under CI, where both must be there and the test runs (and fails with a clear message if they are not).</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (WindowFactAttribute.IsCi) return;
        if (DesktopDisplay.UnavailableReason is { } reason)
            Skip = $"{reason} Window tests run under ./test.sh (xvfb-run), or with CI=true they fail instead of skipping.";
        else if (Xdotool.Path is null)
            Skip = "xdotool is not installed (apt-get install xdotool; ./test.sh installs it as root).";
    }
}

/// <summary>Runs xdotool against the process's display.</summary>
internal static class Xdotool
{
    /// <summary>The xdotool program on PATH, or null.</summary>
    public static string? Path { get; } = Find();

    /// <summary>Starts xdotool with <paramref name="arguments"/>; the caller runs frames until it has exited.</summary>
    public static System.Diagnostics.Process Start(params string[] arguments)
    {
        if (Path is null) throw new InvalidOperationException("xdotool is not installed: apt-get install xdotool (./test.sh lists it among the window packages).");
        var start = new System.Diagnostics.ProcessStartInfo(Path) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
    }

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = System.IO.Path.Combine(dir, "xdotool");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
