namespace Platform.AssetPackages;

/// <summary>File names of a package's patch folder, and the checks that keep names from a server inside its folder.</summary>
/// <remarks>
/// Layout, flat under a patch root: "{package}.version" (the latest version, plain text), "{package}_{version}.manifest"
/// (signed manifest of that version) and "{sha256}.bundle" (bundles, named by content hash).
/// </remarks>
public static class PackageFileNames
{
    /// <summary>Ending of bundle files.</summary>
    public const string BundleExtension = ".bundle";

    /// <summary>Ending of manifest files.</summary>
    public const string ManifestExtension = ".manifest";

    /// <summary>Ending of version files.</summary>
    public const string VersionExtension = ".version";

    /// <summary>Ending of a download in progress.</summary>
    public const string PartialExtension = ".part";

    /// <summary>Longest name accepted from a manifest or version text.</summary>
    public const int MaxNameLength = 200;

    /// <summary>The version file of a package.</summary>
    public static string VersionFile(string packageName) => RequireValid(packageName, nameof(packageName)) + VersionExtension;

    /// <summary>The manifest file of a package version.</summary>
    public static string ManifestFile(string packageName, string version)
        => RequireValid(packageName, nameof(packageName)) + "_" + RequireValid(version, nameof(version)) + ManifestExtension;

    /// <summary>The bundle file named after a content hash.</summary>
    public static string BundleFile(string sha256Hex) => sha256Hex + BundleExtension;

    /// <summary>Checks that <paramref name="name"/> is one plain file name that stays inside the folder it is joined to.</summary>
    /// <returns>True when it is; otherwise false with the reason in <paramref name="error"/>.</returns>
    public static bool TryValidate(string? name, out string error)
    {
        if (string.IsNullOrEmpty(name)) { error = "the name is empty"; return false; }
        if (name.Length > MaxNameLength) { error = $"the name is longer than {MaxNameLength} characters"; return false; }
        if (name.Contains('/') || name.Contains('\\')) { error = $"'{Printable(name)}' contains a path separator"; return false; }
        if (name.Contains("..", StringComparison.Ordinal)) { error = $"'{Printable(name)}' contains '..'"; return false; }
        if (name.Contains(':')) { error = $"'{Printable(name)}' contains ':' (a drive or stream name)"; return false; }
        if (Path.IsPathRooted(name)) { error = $"'{Printable(name)}' is a rooted path"; return false; }
        foreach (char c in name)
            if (char.IsControl(c)) { error = $"'{Printable(name)}' contains a control character"; return false; }
        if (name != name.Trim() || name.EndsWith('.')) { error = $"'{Printable(name)}' starts or ends with a space or ends with '.'"; return false; }
        error = "";
        return true;
    }

    /// <summary>Joins a checked name to a folder and makes sure the result is directly inside it.</summary>
    /// <exception cref="InvalidDataException">The name would leave the folder; the message says why.</exception>
    public static string Resolve(string folder, string name, string what)
    {
        if (!TryValidate(name, out string error)) throw new InvalidDataException($"Refused {what}: {error}.");
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, name));
        if (!string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new InvalidDataException($"Refused {what}: '{Printable(name)}' resolves outside '{root}'.");
        return full;
    }

    private static string RequireValid(string name, string parameter)
    {
        if (!TryValidate(name, out string error)) throw new ArgumentException($"Not a usable name: {error}.", parameter);
        return name;
    }

    /// <summary>The name with control characters escaped, safe to put in a log line.</summary>
    internal static string Printable(string name)
    {
        var text = new System.Text.StringBuilder(Math.Min(name.Length, 80));
        foreach (char c in name.Length > 80 ? name[..80] : name)
            text.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString());
        if (name.Length > 80) text.Append('…');
        return text.ToString();
    }
}
