using System.Diagnostics;
using System.Text;
using Engine;

namespace SpineToFrameAnimation;

/// <summary>Design-time helpers of the bake: the tools' paths, a working folder, the image editor's resize script and running a program.</summary>
public static class Utils
{
    /// <summary>Resources path of the resize-script template.</summary>
    public const string ResizeTemplatePath = "Spine2Frames/photoshop_script_resize";

    internal static readonly string[] PhotoshopCandidates =
    [
        @"C:\Program Files\Adobe\Adobe Photoshop 2024\Photoshop.exe",
        @"C:\Program Files\Adobe\Adobe Photoshop 2023\Photoshop.exe",
        @"C:\Program Files\Adobe\Adobe Photoshop 2022\Photoshop.exe",
        @"C:\Program Files\Adobe\Adobe Photoshop 2021\Photoshop.exe",
        @"C:\Program Files\Adobe\Adobe Photoshop 2020\Photoshop.exe",
        @"C:\Program Files\Adobe\Adobe Photoshop CC 2019\Photoshop.exe",
        @"C:\Program Files\Adobe\Adobe Photoshop CC 2018\Photoshop.exe",
    ];

    internal static readonly string[] SpineCandidates =
    [
        @"C:\Program Files (x86)\Spine\Spine.com",
        @"C:\Program Files\Spine\Spine.com",
        @"C:\Spine\Spine.com",
        @"D:\Program Files (x86)\Spine\Spine.com",
        @"D:\Program Files\Spine\Spine.com",
        @"D:\Spine\Spine.com",
    ];

    /// <summary>The parent folder of the application's data folder (at design time, the project folder).</summary>
    public static string ProjectPath => Path.GetFullPath(Path.Combine(Application.DataPath, ".."));

    /// <summary>The bake's working folder: <see cref="ProjectPath"/> with "Spine2Frames".</summary>
    public static string TempPath => Path.Combine(ProjectPath, "Spine2Frames");

    /// <summary>Creates <paramref name="dir"/> when missing; otherwise deletes it with everything in it (<paramref name="recursive"/>),
    /// or only the files directly in it.</summary>
    public static void MakeDirEmpty(string dir, bool recursive = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        if (!Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
            return;
        }
        if (recursive)
        {
            Directory.Delete(dir, recursive: true);
            return;
        }
        foreach (var file in Directory.GetFiles(dir)) File.Delete(file);
    }

    /// <summary>The image editor's program in its standard locations, or null (logged).</summary>
    public static string? FindPhotoshopExecutable() => FindFirst(PhotoshopCandidates, "Photoshop");

    /// <summary>The skeleton tool's console program in its standard locations, or null (logged).</summary>
    public static string? FindSpineExecutable() => FindFirst(SpineCandidates, "Spine");

    internal static string? FindFirst(IReadOnlyList<string> candidates, string tool)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            Log.Info(tool + " executable found at: " + path);
            return path;
        }
        Log.Error(tool + " executable not found in standard locations.");
        return null;
    }

    /// <summary>Writes "resize_image.jsx" into <paramref name="dir"/> from the resize template, for pictures in
    /// <paramref name="input"/> resized to <paramref name="width"/> x <paramref name="height"/>; returns its path.</summary>
    /// <exception cref="FileNotFoundException">The template is not among the resources.</exception>
    public static string GeneratorTempScript(string dir, string input, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        ArgumentNullException.ThrowIfNull(input);
        var template = Resources.LoadText(ResizeTemplatePath)
            ?? throw new FileNotFoundException($"The resize-script template '{ResizeTemplatePath}' is not among the resources.", ResizeTemplatePath);
        Directory.CreateDirectory(dir);
        string target = Path.Combine(dir, "resize_image.jsx");
        if (File.Exists(target)) File.Delete(target);
        string text = template.Text
            .Replace("var inputDir = \"pngDir\";", "var inputDir = \"" + input.Replace("\\", "\\\\") + "\";", StringComparison.Ordinal)
            .Replace("var targetWidth = \"width\";", "var targetWidth = \"" + width.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\";", StringComparison.Ordinal)
            .Replace("var targetHeight = \"height\";", "var targetHeight = \"" + height.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\";", StringComparison.Ordinal);
        File.WriteAllText(target, text);
        return target;
    }

    /// <summary>Runs <paramref name="file"/> with <paramref name="args"/> (no shell, no window), collecting both output streams
    /// line by line into one log, written as an error when the exit code is not 0 and as information otherwise.</summary>
    /// <exception cref="ArgumentException"><paramref name="file"/> is empty.</exception>
    public static void RunCmd(string file, string args)
    {
        if (string.IsNullOrEmpty(file)) throw new ArgumentException("Invalid parameter file:[" + file + "] args:[" + args + "]", nameof(file));
        var log = new StringBuilder();
        var gate = new object();
        log.Append("Run cmd : ").Append(file).Append(' ').Append(args).Append('\n');
        void Append(string? line)
        {
            if (string.IsNullOrEmpty(line)) return;
            // Both readers append here on their own threads.
            lock (gate) log.Append(line).Append('\n');
        }
        var info = new ProcessStartInfo(file, args ?? "")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            WindowStyle = ProcessWindowStyle.Hidden,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The parameterless wait also waits for both readers to reach the end of their streams.
        process.WaitForExit();
        string text;
        lock (gate) text = log.ToString();
        if (process.ExitCode != 0) Log.Error(text);
        else Log.Info(text);
    }
}
