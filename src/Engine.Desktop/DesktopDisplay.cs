namespace Engine.Desktop;

/// <summary>Tells whether a window can be opened in this process, without touching the window system.</summary>
/// <remarks>
/// WARNING: on Linux the native window layer aborts the whole process when it cannot reach an X server,
/// so the check must run before any window call. The shipped native library speaks X11 only; a Wayland
/// session works through XWayland, which sets DISPLAY.
/// </remarks>
public static class DesktopDisplay
{
    /// <summary>True when a window can be opened (always on Windows and macOS; DISPLAY set on Linux).</summary>
    public static bool IsAvailable => UnavailableReason is null;

    /// <summary>Why no window can be opened, or null when one can.</summary>
    public static string? UnavailableReason
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY and WAYLAND_DISPLAY are unset. Run under a desktop session or a virtual X server (xvfb-run)."
                : "No X display: WAYLAND_DISPLAY is set but DISPLAY is not, and the window layer needs X11 (enable XWayland).";
        }
    }
}
