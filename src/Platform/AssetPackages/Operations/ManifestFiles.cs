using System.Text;

namespace Platform.AssetPackages;

/// <summary>Reading a package's version file and signed manifest from a folder or from fetched bytes.</summary>
internal static class ManifestFiles
{
    /// <summary>Checks a version text (trimmed of white space) from a file or a server.</summary>
    public static bool TryParseVersion(ReadOnlySpan<byte> bytes, string source, out string version, out string error)
    {
        version = Encoding.UTF8.GetString(bytes).Trim().TrimStart('\uFEFF');
        if (!PackageFileNames.TryValidate(version, out string why))
        {
            error = $"{source}: version refused: {why}";
            version = "";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>Verifies and reads a signed manifest that must belong to <paramref name="package"/> at <paramref name="version"/>.</summary>
    public static bool TryOpen(ReadOnlySpan<byte> file, AssetPackage package, string version, string source, out PackageManifest? manifest, out string error)
    {
        manifest = null;
        var key = package.Manager.ManifestKey(out string keyError);
        if (key is null) { error = $"{source}: refused: {keyError}"; return false; }
        bool verified;
        byte[] json;
        string why;
        lock (key) verified = ManifestSignature.TryVerify(file, key, out json, out why);
        if (!verified) { error = $"{source}: refused: {why}"; return false; }
        if (!PackageManifest.TryParse(json, source, out manifest, out error)) return false;
        if (manifest!.PackageName != package.Name || manifest.PackageVersion != version)
        {
            error = $"{source}: refused: it is the manifest of '{manifest.PackageName}' {manifest.PackageVersion}, not '{package.Name}' {version}";
            manifest = null;
            return false;
        }
        return true;
    }

    /// <summary>The version file and manifest in <paramref name="folder"/>: false with no error when the folder has no version
    /// file; false with an error when what is there does not verify.</summary>
    public static bool TryReadFolder(AssetPackage package, string folder, string what, out PackageManifest? manifest, out string error)
    {
        manifest = null;
        error = "";
        string versionPath = PackageFileNames.Resolve(folder, PackageFileNames.VersionFile(package.Name), "version file");
        if (!File.Exists(versionPath)) return false;
        try
        {
            byte[] versionBytes = File.ReadAllBytes(versionPath);
            if (!TryParseVersion(versionBytes, $"{what} {versionPath}", out string version, out error)) return false;
            return TryReadManifest(package, folder, version, what, out manifest, out error);
        }
        catch (IOException e)
        {
            error = $"{what} of '{package.Name}' could not be read: {e.Message}";
            return false;
        }
    }

    /// <summary>The manifest of one version in <paramref name="folder"/>; false with no error when the file is missing.</summary>
    public static bool TryReadManifest(AssetPackage package, string folder, string version, string what, out PackageManifest? manifest, out string error)
    {
        manifest = null;
        error = "";
        string path = PackageFileNames.Resolve(folder, PackageFileNames.ManifestFile(package.Name, version), "manifest file");
        if (!File.Exists(path)) return false;
        var info = new FileInfo(path);
        if (info.Length > ManifestSignature.MaxFileBytes) { error = $"{what} {path}: larger than {ManifestSignature.MaxFileBytes} bytes"; return false; }
        return TryOpen(File.ReadAllBytes(path), package, version, $"{what} {path}", out manifest, out error);
    }
}
