/*
 * Turns the verb's arguments into a checked plan and then carries it out. Run passes the arguments
 * to TryParse, which yields either a Plan or one error text, so nothing is written to disk until
 * the whole command line has been accepted. When the plan holds packages, Run loads the signing
 * key and BuildPackages builds them one by one into the patch folder, then makes the built-in
 * copies from the collected results. The update information follows, and a failure in an earlier
 * step keeps it from being written. No state is kept between runs; the Plan carries everything
 * from parsing to building.
 */
using Platform.AssetPackages.Building;

namespace PatchServer;

/// <summary>The "build" verb: writes package versions into a patch folder with the patch builder, and
/// optionally the application's built-in copies with their "BuildinFileManifest" and the update information with the
/// addresses the patch is served at.</summary>
public static class BuildCommand
{
    /// <summary>The usage text of the verb.</summary>
    public const string Usage =
        "usage: PatchServer build --out <patch dir> --package <name>:<version>:<kind>:<folder> [--package ...]\n" +
        "                         [--key <pem>] [--no-latest] [--builtin <dir> --builtin-manifest <file>]\n" +
        "                         [--update-info <file> --resource-url <url> [--app-url <url>] [--service-url <url>] [--patch-version <v>]]\n" +
        "  --out <dir>               patch folder to write into (older versions there stay)\n" +
        "  --package n:v:kind:dir    one package version; kind is code (*.dll with *.pdb), metadata (*.dll) or resources\n" +
        "  --key <pem>               manifest signing key, made on first use (default: the user's data folder; never in a repository)\n" +
        "  --no-latest               do not point the packages' version files at these versions\n" +
        "  --builtin <dir>           also copy the packages into the app's built-in folder ...\n" +
        "  --builtin-manifest <file> ... and write the BuildinFileManifest resource listing them\n" +
        "  --update-info <file>      rewrite this updateinfo.json (a copy of the template) with the addresses below\n" +
        "  --resource-url <url>      https address the --out folder is served at: resource_url and verify_resource_url\n" +
        "  --app-url <url>           app_url, the new application's page\n" +
        "  --service-url <url>       customServiceUrl of sdk (and of verify_sdk when it has one)\n" +
        "  --patch-version <v>       patch_version and verify_patch_version";

    /// <summary>Runs the verb; 0 on success, 2 for bad arguments, 1 when the build failed.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!TryParse(args, out var plan, out string problem))
        {
            // TryParse reports --help through its failure path with the bare word "help". Its real
            // error texts are all longer, so the word tells the two apart, and help goes to the
            // normal output with status 0.
            if (problem == "help")
            {
                output.WriteLine(Usage);
                return 0;
            }
            error.WriteLine("PatchServer build: " + problem);
            error.WriteLine(Usage);
            return 2;
        }
        // Declared outside the try so that the finally block can dispose it. It stays null when
        // only the update information is written, and then no key is loaded, made or printed.
        PatchSigningKey? key = null;
        try
        {
            // The update information is written only once its packages are in place, and the key is printed last.
            if (plan.Packages.Count > 0)
            {
                key = plan.KeyPath is null ? PatchSigningKey.LoadOrCreate() : PatchSigningKey.LoadOrCreate(plan.KeyPath);
                BuildPackages(plan, new PatchBuilder(key), output);
            }
            if (plan.UpdateInfo is { } info)
            {
                // The same path is passed twice because the file is rewritten in place. Addresses
                // cannot be null here, since TryParse accepts --update-info only together with
                // --resource-url.
                UpdateInfoFile.Write(info, info, plan.Addresses!);
                output.WriteLine($"Update information {Path.GetFullPath(info)}: resource_url {plan.Addresses!.ResourceUrl}");
            }
            if (key is not null)
            {
                output.WriteLine("Signing key: " + key.FilePath);
                output.WriteLine("Public key for the app's manifestPublicKeyPem:");
                output.Write(key.PublicKeyPem);
                output.WriteLine();
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            // The listed exception types become one message and status 1; others reach the caller
            // after the key is disposed. Nothing here undoes packages that were built before the
            // failure.
            error.WriteLine("PatchServer build: " + e.Message);
            return 1;
        }
        finally
        {
            key?.Dispose();
        }
    }

    private static void BuildPackages(Plan plan, PatchBuilder builder, TextWriter output)
    {
        var built = new List<BuiltPackage>();
        foreach (var (name, version, kind, folder) in plan.Packages)
        {
            // The last arm means resources, because TryParse lets only three kinds through. A kind
            // added to the parser but not here would be built as a resource package.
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
            // Runs once after the loop, as the one manifest has to list the packages of the whole
            // call. TryParse takes the two built-in options only as a pair, so the manifest path
            // is set whenever the folder is.
            PatchBuilder.WriteBuiltinCopy(built, plan.BuiltinFolder, plan.BuiltinManifestPath);
            output.WriteLine($"Built-in copies in {Path.GetFullPath(plan.BuiltinFolder)}, manifest {Path.GetFullPath(plan.BuiltinManifestPath!)}");
        }
    }

    /// <summary>
    /// Rules TryParse guarantees: BuiltinFolder and BuiltinManifestPath are both null or both set,
    /// so are UpdateInfo and Addresses, and Packages is empty only when UpdateInfo is set. A null
    /// KeyPath selects the default key.
    /// </summary>
    private sealed record Plan(string OutFolder, List<(string Name, string Version, string Kind, string Folder)> Packages,
        string? KeyPath, bool SetLatest, string? BuiltinFolder, string? BuiltinManifestPath, string? UpdateInfo, UpdateInfoAddresses? Addresses);

    /// <summary>
    /// Each name here except --package needs its own case in TryParse's switch; one without a case
    /// would fall to the default branch and have its value parsed as a package.
    /// </summary>
    private static readonly string[] ValueArguments =
        ["--out", "--package", "--key", "--builtin", "--builtin-manifest", "--update-info", "--resource-url", "--app-url", "--service-url", "--patch-version"];

    private static bool TryParse(IReadOnlyList<string> args, out Plan plan, out string error)
    {
        // Stays null on each failing return, so the plan may be used only after a true result.
        plan = null!;
        string? output = null, key = null, builtin = null, builtinManifest = null;
        string? updateInfo = null, resourceUrl = null, appUrl = null, serviceUrl = null, patchVersion = null;
        bool setLatest = true;
        var packages = new List<(string, string, string, string)>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h") { error = "help"; return false; }
            if (arg == "--no-latest") { setLatest = false; continue; }
            if (!ValueArguments.Contains(arg)) { error = $"unknown argument '{arg}'"; return false; }
            // A following option counts as a missing value: "--out --key k.pem" fails with "--out
            // needs a value" instead of taking "--key" as the folder.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) { error = $"{arg} needs a value"; return false; }
            string value = args[++i];
            // A repeated option overwrites its earlier value, while --package adds to the list.
            switch (arg)
            {
                case "--out": output = value; break;
                case "--key": key = value; break;
                case "--builtin": builtin = value; break;
                case "--builtin-manifest": builtinManifest = value; break;
                case "--update-info": updateInfo = value; break;
                case "--resource-url": resourceUrl = value; break;
                case "--app-url": appUrl = value; break;
                case "--service-url": serviceUrl = value; break;
                case "--patch-version": patchVersion = value; break;
                default:
                    // The limit of 4 splits at the first three colons only, so the folder may
                    // contain colons itself: "base:1.2:code:C:\out" gives "base", "1.2", "code"
                    // and "C:\out".
                    string[] parts = value.Split(':', 4);
                    if (parts.Length != 4 || parts.Any(p => p.Length == 0))
                    {
                        error = $"--package '{value}' is not <name>:<version>:<kind>:<folder>";
                        return false;
                    }
                    // The match is case-sensitive, so "Code" is refused. BuildPackages relies on
                    // this check.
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
        if (packages.Count == 0 && updateInfo is null) { error = "at least one --package is required (or --update-info alone)"; return false; }
        // The two null tests differ exactly when one option of the pair is given without the
        // other.
        if ((builtin is null) != (builtinManifest is null)) { error = "--builtin and --builtin-manifest go together"; return false; }
        if ((updateInfo is null) != (resourceUrl is null)) { error = "--update-info and --resource-url go together"; return false; }
        // The ?? chain is non-null as soon as one of the three options was given. A lone
        // --resource-url has already been refused by the pair check above.
        if (updateInfo is null && (appUrl ?? serviceUrl ?? patchVersion) is not null)
        {
            error = "--app-url, --service-url and --patch-version are written into --update-info, which is missing";
            return false;
        }
        foreach (var (name, url) in new[] { ("--resource-url", resourceUrl), ("--app-url", appUrl), ("--service-url", serviceUrl) })
        {
            if (url is null || (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps)) continue;
            error = $"{name} '{url}' is not an absolute https address (the client fetches only over https)";
            return false;
        }
        var addresses = resourceUrl is null ? null
            : new UpdateInfoAddresses { ResourceUrl = resourceUrl, AppUrl = appUrl, CustomServiceUrl = serviceUrl, PatchVersion = patchVersion };
        plan = new Plan(output, packages, key, setLatest, builtin, builtinManifest, updateInfo, addresses);
        error = "";
        return true;
    }
}
