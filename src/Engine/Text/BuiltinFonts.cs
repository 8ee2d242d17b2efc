namespace Engine.Rendering;

/// <summary>The fonts shipped with the engine: DejaVu Sans for Latin, Greek and Cyrillic, Droid Sans Fallback for CJK.</summary>
/// <remarks>
/// The files are copied beside every program that references the engine (folder "fonts"). A program run from
/// elsewhere (a test host in an odd folder) finds them in the repository's assets/fonts by walking up from its
/// own folder. The faces are parsed once per process and shared.
/// </remarks>
public static class BuiltinFonts
{
    /// <summary>File name of the Latin face.</summary>
    public const string LatinFileName = "DejaVuSans.ttf";

    /// <summary>File name of the CJK face (it has no Latin glyphs).</summary>
    public const string CjkFileName = "DroidSansFallbackFull.ttf";

    private static readonly Lazy<string> FolderValue = new(FindFolder);
    private static readonly Lazy<FontFace> LatinValue = new(() => FontFace.FromFile(Path.Combine(Folder, LatinFileName)));
    private static readonly Lazy<FontFace> CjkValue = new(() => FontFace.FromFile(Path.Combine(Folder, CjkFileName)));

    /// <summary>The folder holding the shipped font files.</summary>
    /// <exception cref="FileNotFoundException">Neither the program's fonts folder nor a repository's assets/fonts holds them.</exception>
    public static string Folder => FolderValue.Value;

    /// <summary>The Latin face, first in the default chain.</summary>
    public static FontFace Latin => LatinValue.Value;

    /// <summary>The CJK face, second in the default chain.</summary>
    public static FontFace Cjk => CjkValue.Value;

    /// <summary>The default fallback chain: each character is drawn by the first face that has it.</summary>
    public static IReadOnlyList<FontFace> DefaultChain => [Latin, Cjk];

    private static string FindFolder()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "fonts");
        if (HasFonts(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "fonts");
            if (HasFonts(candidate)) return candidate;
        }
        throw new FileNotFoundException(
            $"The shipped fonts ({LatinFileName}, {CjkFileName}) are neither in '{beside}' nor in an assets/fonts folder above '{AppContext.BaseDirectory}'.");
    }

    private static bool HasFonts(string folder)
        => File.Exists(Path.Combine(folder, LatinFileName)) && File.Exists(Path.Combine(folder, CjkFileName));
}
