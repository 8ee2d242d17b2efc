using Platform.AssetPackages.Building;

namespace PatchServer;

/// <summary>The "build" verb: writes package versions into a patch folder with the patch builder, and
/// optionally the application's built-in copies with their "BuildinFileManifest".</summary>
public static class BuildCommand
{
    /// <summary>The usage text of the verb.</summary>
    public const string Usage =
        "usage: PatchServer build --out <patch dir> --package <name>:<version>:<kind>:<folder> [--package ...]\n" +
        "                         [--key <pem>] [--no-latest] [--builtin <dir> --builtin-manifest <file>]\n" +
        "  --out <dir>               patch folder to write into (older versions there stay)\n" +
        "  --package n:v:kind:dir    one package version; kind is code (*.dll with *.pdb), metadata (*.dll) or resources\n" +
        "  --key <pem>               manifest signing key, made on first use (default: the user's data folder; never in a repository)\n" +
        "  --no-latest               do not point the packages' version files at these versions\n" +
        "  --builtin <dir>           also copy the packages into the app's built-in folder ...\n" +
        "  --builtin-manifest <file> ... and write the BuildinFileManifest resource listing them";

    /// <summary>Runs the verb; 0 on success, 2 for bad arguments, 1 when the build failed.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!TryParse(args, out var plan, out string problem))
        {
            if (problem == "help")
            {
                output.WriteLine(Usage);
                return 0;
            }
            error.WriteLine("PatchServer build: " + problem);
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            using var key = plan.KeyPath is null ? PatchSigningKey.LoadOrCreate() : PatchSigningKey.LoadOrCreate(plan.KeyPath);
            var builder = new PatchBuilder(key);
            var built = new List<BuiltPackage>();
            foreach (var (name, version, kind, folder) in plan.Packages)
            {
                var source = kind switch
                {
                    "code" => PackageSource.FromCodeFolder(name, version, folder),
                    "metadata" => PackageSource.FromMetadataFolder(name, version, folder),
                    _ => PackageSource.FromResourceFolder(name, version, folder),
                };
                var package = builder.BuildPackage(source, plan.OutFolder, setLatest: plan.SetLatest);
                built.Add(package);
                output.WriteLine($"{package.PackageName} {package.Version}: {package.Manifest.Bundles.Count} bundle(s), {package.ManifestFileName}");
            }
            if (plan.BuiltinFolder is not null)
            {
                PatchBuilder.WriteBuiltinCopy(built, plan.BuiltinFolder, plan.BuiltinManifestPath);
                output.WriteLine($"Built-in copies in {Path.GetFullPath(plan.BuiltinFolder)}, manifest {Path.GetFullPath(plan.BuiltinManifestPath!)}");
            }
            output.WriteLine("Signing key: " + key.FilePath);
            output.WriteLine("Public key for the app's manifestPublicKeyPem:");
            output.Write(builder.PublicKeyPem);
            output.WriteLine();
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            error.WriteLine("PatchServer build: " + e.Message);
            return 1;
        }
    }

    private sealed record Plan(string OutFolder, List<(string Name, string Version, string Kind, string Folder)> Packages,
        string? KeyPath, bool SetLatest, string? BuiltinFolder, string? BuiltinManifestPath);

    private static bool TryParse(IReadOnlyList<string> args, out Plan plan, out string error)
    {
        plan = null!;
        string? output = null, key = null, builtin = null, builtinManifest = null;
        bool setLatest = true;
        var packages = new List<(string, string, string, string)>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h") { error = "help"; return false; }
            if (arg == "--no-latest") { setLatest = false; continue; }
            if (arg is not ("--out" or "--package" or "--key" or "--builtin" or "--builtin-manifest")) { error = $"unknown argument '{arg}'"; return false; }
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) { error = $"{arg} needs a value"; return false; }
            string value = args[++i];
            switch (arg)
            {
                case "--out": output = value; break;
                case "--key": key = value; break;
                case "--builtin": builtin = value; break;
                case "--builtin-manifest": builtinManifest = value; break;
                default:
                    string[] parts = value.Split(':', 4);
                    if (parts.Length != 4 || parts.Any(p => p.Length == 0))
                    {
                        error = $"--package '{value}' is not <name>:<version>:<kind>:<folder>";
                        return false;
                    }
                    if (parts[2] is not ("code" or "metadata" or "resources"))
                    {
                        error = $"--package '{value}': kind '{parts[2]}' is not code, metadata or resources";
                        return false;
                    }
                    packages.Add((parts[0], parts[1], parts[2], parts[3]));
                    break;
            }
        }
        if (output is null) { error = "--out <patch dir> is required"; return false; }
        if (packages.Count == 0) { error = "at least one --package is required"; return false; }
        if ((builtin is null) != (builtinManifest is null)) { error = "--builtin and --builtin-manifest go together"; return false; }
        plan = new Plan(output, packages, key, setLatest, builtin, builtinManifest);
        error = "";
        return true;
    }
}
