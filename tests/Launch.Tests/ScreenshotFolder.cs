using System.Runtime.CompilerServices;

namespace Launch.Tests;

/// <summary>Where the window tests put their pictures: LAUNCH_SCREENSHOTS_DIR when set, else a temp folder.</summary>
internal static class ScreenshotFolder
{
    /// <summary>The folder named by LAUNCH_SCREENSHOTS_DIR, a relative one taken from the repository's root (the test
    /// host runs in its output folder, where "docs/screenshots" would land unseen); <paramref name="fallback"/> when unset.</summary>
    public static string Resolve(string fallback)
    {
        string? dir = Environment.GetEnvironmentVariable("LAUNCH_SCREENSHOTS_DIR");
        if (string.IsNullOrEmpty(dir)) return fallback;
        return Path.IsPathRooted(dir) ? Path.GetFullPath(dir) : Path.GetFullPath(Path.Combine(RepositoryRoot(), dir));
    }

    private static string RepositoryRoot([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));
}
