using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

namespace Platform.AndroidBridge;

/// <summary>Opens a web address with the desktop's own opener (xdg-open, open, or explorer), never through a shell.</summary>
public static class SystemLinkOpener
{
    /// <summary>Starts the opener for <paramref name="uri"/>; false when it is not http(s) or the opener could not start.</summary>
    public static bool Open(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        // Checked again here so that no caller can hand the opener anything but a web address.
        if (!WebLink.TryParse(uri.AbsoluteUri, out var checkedUri)) return false;
        string opener = OperatingSystem.IsWindows() ? "explorer.exe"
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open"
            : "xdg-open";
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(checkedUri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not start '{0}' to open a link: {1}", opener, e.Message);
            return false;
        }
    }
}
