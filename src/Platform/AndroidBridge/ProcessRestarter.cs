using System.Diagnostics;
using Engine;

namespace Platform.AndroidBridge;

/// <summary>Starts a fresh copy of the running program with the same arguments (the desktop's "restart the app").</summary>
public static class ProcessRestarter
{
    /// <summary>Starts the copy; false when the program's path is unknown or it could not start.</summary>
    public static bool StartNewInstance()
    {
        string? exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe))
        {
            Log.Warning("Cannot restart: the program's path is unknown.");
            return false;
        }
        string[] args = Environment.GetCommandLineArgs();
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        // Under the dotnet host the first argument is the app's own assembly, which the copy needs too.
        bool hosted = string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase);
        for (int i = hosted ? 0 : 1; i < args.Length; i++) start.ArgumentList.Add(args[i]);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not restart '{0}': {1}", exe, e.Message);
            return false;
        }
    }
}
