using Engine;

namespace NativeScripts;

public static partial class GameUtils
{
    private static string? m_ProjectPath;

    static GameUtils()
    {
        // The data folder belongs to the engine context; a new context may have another one.
        EngineContext.ShutDown += () => m_ProjectPath = null;
    }

    /// <summary>Joins parts with one "/" at each junction; backslashes become "/". The caller's array is left as it was.</summary>
    /// <remarks>An empty middle part leaves a doubled slash ("x/", "", "y" give "x//y").</remarks>
    public static string CombinePath(params string[] args)
    {
        if (args is null || args.Length == 0) return string.Empty;
        // A copy: normalising in place would rewrite the caller's array.
        var parts = new string[args.Length];
        for (int i = 0; i < args.Length; i++) parts[i] = (args[i] ?? string.Empty).Replace('\\', '/');
        if (parts.Length == 1) return parts[0];

        var result = new System.Text.StringBuilder(parts[0]);
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i - 1].EndsWith('/')) result.Length -= 1;
            if (!parts[i].StartsWith('/')) result.Append('/');
            result.Append(parts[i]);
        }
        return result.ToString();
    }

    /// <summary>Whether the file exists.</summary>
    public static bool IsFileExist(string path) => File.Exists(path);

    /// <summary>Creates or replaces the file with <paramref name="text"/> in UTF-8, never leaving a half-written file.</summary>
    public static void WriteAllText(string path, string text) => AtomicFile.WriteAllText(path, text);

    /// <summary>The full path of the parent folder of the application's data folder (computed once).</summary>
    public static string ProjectPath
    {
        get
        {
            if (m_ProjectPath is null)
            {
                string data = Path.GetFullPath(Application.DataPath).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
                m_ProjectPath = Path.GetDirectoryName(data) ?? data;
            }
            return m_ProjectPath;
        }
    }
}
