using System.Globalization;

namespace App;

/// <summary>The app's command line; the options exist for automation (scripts, tests), players start it plain.</summary>
public sealed record AppArguments
{
    /// <summary>Frames a screenshot run lasts when --frames is not given.</summary>
    public const int DefaultScreenshotFrames = 60;

    public const string Usage =
        """
        Usage: GameClient [--frames N] [--screenshot PATH.png] [--settings PATH.json]
          --frames N           quit after N frames
          --screenshot PATH    save a PNG of the last frame, then quit (after --frames N, default 60)
          --settings PATH      read this settings file over the usual ones: the fields it names win
          --help               show this text
        """;

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to save the last frame; null takes no screenshot.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A settings file read over the usual ones; null reads only those.</summary>
    public string? SettingsPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Frames the run lasts: the given count, the screenshot default, or null for no limit.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath is null ? null : DefaultScreenshotFrames);

    /// <summary>Parses <paramref name="args"/>; false with a message naming the option when one is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppArguments parsed, out string? error)
    {
        parsed = new AppArguments();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help":
                case "-h":
                    parsed = parsed with { ShowHelp = true };
                    break;
                case "--frames":
                    if (!TryValue(args, ref i, arg, out string? count, out error)) return false;
                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = $"--frames needs a whole number of at least 1 (got '{count}')";
                        return false;
                    }
                    parsed = parsed with { Frames = frames };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, arg, out string? path, out error)) return false;
                    if (!path!.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"--screenshot needs a path ending in .png (got '{path}')";
                        return false;
                    }
                    parsed = parsed with { ScreenshotPath = path };
                    break;
                case "--settings":
                    if (!TryValue(args, ref i, arg, out string? settings, out error)) return false;
                    parsed = parsed with { SettingsPath = settings };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return false;
            }
        }
        return true;
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, string option, out string? value, out string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = null;
            error = $"{option} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }
}
