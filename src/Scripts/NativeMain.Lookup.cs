using System.Globalization;
using System.Reflection;
using Engine;

namespace NativeScripts;

// The application-version check and the lookup of the downloaded entry type.
public partial class NativeMain
{
    /// <summary>The type of that full name: first from the assemblies the hot update loaded, then from every assembly
    /// of the process, those whose full name contains "Patch" first, the rest by ordinal full name.</summary>
    /// <remarks>The hot update's own assemblies go first because an earlier launch's copy of the same assembly
    /// (a retried update) may still be loaded and would otherwise win by name.</remarks>
    public Type? FindTypeByName(string typeFullName)
    {
        IEnumerable<Assembly> preferred = _hotUpdater != null ? _hotUpdater.loadedAssemblies : [];
        return FindTypeIn(preferred, AppDomain.CurrentDomain.GetAssemblies(), typeFullName);
    }

    /// <summary>The lookup of <see cref="FindTypeByName"/> over given assembly lists.</summary>
    internal static Type? FindTypeIn(IEnumerable<Assembly> preferred, IEnumerable<Assembly> all, string typeFullName)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeFullName);
        foreach (var assembly in preferred)
            if (FirstType(assembly, typeFullName) is { } found) return found;
        var sorted = all
            .OrderBy(a => (a.FullName ?? "").Contains("Patch", StringComparison.Ordinal) ? 0 : 1)
            .ThenBy(a => a.FullName ?? "", StringComparer.Ordinal);
        foreach (var assembly in sorted)
            if (FirstType(assembly, typeFullName) is { } found) return found;
        return null;
    }

    private static Type? FirstType(Assembly assembly, string typeFullName)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        catch (Exception e) when (e is NotSupportedException or FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
        foreach (var type in types)
            if (type is not null && type.FullName == typeFullName) return type;
        return null;
    }

    /// <summary>True when <paramref name="installed"/> is older than <paramref name="minimum"/>, part by part as numbers.</summary>
    /// <remarks>
    /// Only the installed version's parts are compared, each with the minimum's part at the same position; the first
    /// that differs decides. Parts of the minimum beyond the installed version's count are not looked at (an installed
    /// 1.2 passes a minimum of 1.2.1); a minimum with fewer parts counts the missing ones as 0. An empty minimum (update
    /// information without one) lets every version pass. A part that is not a decimal number is read by its leading
    /// digits (none: 0) with a warning, so 1.12rc is newer than 1.9. It never throws.
    /// </remarks>
    internal static bool IsAppTooOld(string? installed, string? minimum)
    {
        if (string.IsNullOrWhiteSpace(minimum)) return false;
        string[] have = (installed ?? "").Split('.');
        string[] need = minimum.Split('.');
        for (int i = 0; i < have.Length; i++)
        {
            long a = VersionPart(have, i, installed ?? "");
            long b = VersionPart(need, i, minimum);
            if (a < b) return true;
            if (a > b) return false;
        }
        return false;
    }

    private static long VersionPart(string[] parts, int index, string version)
    {
        if (index >= parts.Length) return 0;
        string part = parts[index].Trim();
        if (long.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out long value)) return value;
        int digits = 0;
        while (digits < part.Length && char.IsAsciiDigit(part[digits])) digits++;
        long lenient = 0;
        for (int i = 0; i < digits; i++) lenient = lenient > (long.MaxValue - 9) / 10 ? long.MaxValue : lenient * 10 + (part[i] - '0');
        Log.Warning("Version '{0}': part '{1}' is not a number; it counts as {2}.", LogText.Quote(version), LogText.Quote(parts[index]), lenient);
        return lenient;
    }
}
