using System.Globalization;

namespace NativeScripts;

public static partial class GameUtils
{
    private static readonly string[] units = ["B", "KB", "MB"];

    /// <summary>A byte count as text in B, KB or MB (megabytes at most), by default "{0:0.00}{1}", always with the invariant culture.</summary>
    public static string GetShowUnitByBytes(float byteLength, string? format = null)
    {
        int i = 0;
        while (byteLength > 1024 && i < 2)
        {
            byteLength *= 1f / 1024f;
            i++;
        }
        // Invariant so that a desktop locale cannot turn "1.50KB" into "1,50KB".
        return string.Format(CultureInfo.InvariantCulture, string.IsNullOrEmpty(format) ? "{0:0.00}{1}" : format, byteLength, units[i]);
    }
}
