/*
 * Drives HotUpdater through whole runs and checks the result, the log, the server's request list,
 * the cache folder and the loaded assemblies. A test makes a HotUpdaterBed, builds packages into
 * its patch folder, usually ships some as built-in copies, and only then makes an updater and
 * calls RunUpdate, which steps frames until the routine ends. The patch version in the update
 * information sets the version a run aims for, and StartManager plays a relaunch over the same
 * folders. The package manager, log and update information are static, so the tests share the
 * "Engine" collection.
 */
using System.Reflection;
using Engine;
using NativeScripts;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;
using Vael.Runtime;

namespace Scripts.Tests.HotUpdate;

/// <summary>The application's hot update end to end: the real package manager against the real patch server over HTTPS.</summary>
[Collection("Engine")]
public sealed class HotUpdaterTests
{
    /// <summary>The app ships metadata, code and resources at version 1; the server also has version 2 of the code and
    /// resources, where only the "ui" bundle of the resources changed.</summary>
    private static (BuiltPackage ResV1, BuiltPackage ResV2) ShipV1ServeV2(HotUpdaterBed bed, int uiBytes = 2000)
    {
        // Metadata is built at version 1 only, so a run that aims for patch version 2 must leave
        // it alone.
        var meta = bed.BuildMetadata("Meta", "1");
        var code = bed.BuildCode("Code", "1");
        var resV1 = bed.BuildResources("Res", "1", ("ui/panel.txt", "panel v1"), ("sound/click.txt", "click"), ("readme.txt", "top"));
        bed.ShipBuiltin(meta, code, resV1);
        bed.BuildCode("Code", "2");
        // The padding lets a test make the changed bundle large enough to cut in half or to report
        // progress on. The other two texts repeat version 1, so their bundles keep their file
        // names.
        var resV2 = bed.BuildResources("Res", "2", ("ui/panel.txt", "panel v2 " + new string('x', uiBytes)), ("sound/click.txt", "click"), ("readme.txt", "top"));
        return (resV1, resV2);
    }

    /// <summary>
    /// Takes the set difference of the bundle file names. This finds the changed content because an
    /// unchanged bundle has the same name in both versions; from version 1 to 2 above it gives just
    /// the "ui" bundle.
    /// </summary>
    private static string[] NewBundles(BuiltPackage from, BuiltPackage to)
        => to.Manifest.Bundles.Select(b => b.FileName).Except(from.Manifest.Bundles.Select(b => b.FileName)).ToArray();

    /// <summary>The boot component's lookup, preferring what the hot update loaded.</summary>
    private static Type? FindTypeByName(HotUpdater updater, string fullName)
    {
        // Assemblies from earlier runs can stay in the process until they are collected, so a type
        // name may match more than once. The updater's own assemblies come first, then those with
        // "Patch" in their name, then the rest by ordinal name, which makes the first match
        // predictable.
        var sorted = updater.loadedAssemblies
            .Concat(AppDomain.CurrentDomain.GetAssemblies().Except(updater.loadedAssemblies)
                .OrderBy(a => a.FullName!.Contains("Patch", StringComparison.Ordinal) ? 0 : 1)
                .ThenBy(a => a.FullName, StringComparer.Ordinal));
        foreach (var assembly in sorted)
            if (assembly.GetTypes().FirstOrDefault(t => t.FullName == fullName) is { } type) return type;
        return null;
    }

    [Fact]
    public void Built_in_v1_goes_to_v2_downloading_only_what_changed_then_loads_the_game()
    {
        using var bed = new HotUpdaterBed();
        var (resV1, resV2) = ShipV1ServeV2(bed);
        var updater = HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting());

        var result = bed.RunUpdate(updater);

        Assert.Equal((true, (string?)null), result);
        // Code version 2 is built from the same files as version 1, so its version moves on
        // without a bundle to download. The request list must hold the changed resource bundle and
        // nothing else.
        string[] changed = NewBundles(resV1, resV2);
        Assert.Single(changed);
        Assert.Equal(changed.Select(f => $"GET /patch/{f} -> 200"), bed.BundleRequests);
        Assert.DoesNotContain(bed.Requests, r => r.StartsWith("GET /patch/Meta.version", StringComparison.Ordinal));   // metadata stays at its version
        var details = updater.hotUpdateOperation!.handlingPackageDetails;
        Assert.Equal(("1", "1"), (details["Meta"].localVersion, details["Meta"].remoteVersion));
        Assert.Equal(("1", "2"), (details["Res"].localVersion, details["Res"].remoteVersion));
        Assert.Equal(("1", "2"), (details["Code"].localVersion, details["Code"].remoteVersion));

        // Code and metadata packages are gone once their bytes are in; the resources are the default package.
        Assert.Null(PackageManager.TryGetPackage("Meta"));
        Assert.Null(PackageManager.TryGetPackage("Code"));
        Assert.Equal("Res", PackageManager.DefaultPackage!.Name);
        Assert.Equal("2", PackageManager.DefaultPackage.PackageVersion);
        Assert.NotNull(PackageManager.DefaultPackage.BeforeRetryHook);
        Assert.True(bed.Logs.Contains(LogLevel.Info, "Done hot update"));

        var messages = bed.Logs.Messages(LogLevel.Info).ToList();
        Assert.True(messages.IndexOf("AOTMetaDllsLoader LoadDlls") < messages.IndexOf("HotUpdateDllsLoader LoadDlls"));
        Assert.Contains("Load HotUpdate dll and pdb succeeded: PatchGameFixture.dll PatchGameFixture.pdb", messages);

        var gameApp = FindTypeByName(updater, "PatchScripts.GameApp");
        Assert.NotNull(gameApp);
        Assert.Contains(gameApp.Assembly, updater.loadedAssemblies);
        // A collectible context is what allows the game code to be unloaded when a later launch
        // replaces it.
        Assert.True(System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(gameApp.Assembly)!.IsCollectible);
        var component = updater.SceneObject.AddComponent(gameApp);
        bed.Host.Step();
        bed.Host.Step();
        Assert.True((int)gameApp.GetProperty("Updates")!.GetValue(component)! > 0);
        // Reflection wraps what the game method throws, so the inner exception is the one to read.
        // Its stack trace can name a source line only if the symbols were loaded together with the
        // assembly.
        var failure = Assert.Throws<TargetInvocationException>(() => gameApp.GetMethod("Fail")!.Invoke(null, null)).InnerException!;
        Assert.Contains("GameApp.cs:line", failure.StackTrace, StringComparison.Ordinal);

        // The next launch finds everything current and downloads nothing.
        bed.StartManager();
        // The request queue belongs to the bed and still holds the first run's entries, so the
        // counts are compared instead of expecting an empty list.
        int before = bed.BundleRequests.Count();
        var next = HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting());
        Assert.Equal((true, (string?)null), bed.RunUpdate(next));
        Assert.Equal(before, bed.BundleRequests.Count());
        Assert.NotNull(FindTypeByName(next, "PatchScripts.GameApp"));
    }

    [Fact]
    public void A_later_version_removes_the_cached_files_it_no_longer_lists()
    {
        using var bed = new HotUpdaterBed();
        var (_, resV2) = ShipV1ServeV2(bed);
        Assert.True(bed.RunUpdate(HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting())).ok);
        string cache = Path.Combine(bed.CacheRoot, "Res");
        // One bundle file is enough in the cache: the unchanged ones are served from the built-in
        // copies.
        string v2Only = Assert.Single(Directory.GetFiles(cache, "*.bundle").Select(Path.GetFileName))!;

        // The patch version applies to code as well as resources, so both need a version 3 on the
        // server even though the code itself is the same.
        bed.BuildCode("Code", "3");
        var resV3 = bed.BuildResources("Res", "3", ("ui/panel.txt", "panel v3"), ("sound/click.txt", "click"), ("readme.txt", "top"));
        // The bed still points at version 2. Without this call the next run would aim there and
        // leave the old files in place.
        HotUpdaterBed.SetUpdateInfo("3", bed.ResourceUrl);
        bed.StartManager();
        Assert.True(bed.RunUpdate(HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting())).ok);

        var files = Directory.GetFiles(cache).Select(Path.GetFileName).ToHashSet();
        Assert.DoesNotContain(v2Only, files);
        Assert.DoesNotContain("Res_2.manifest", files);
        Assert.Contains("Res_3.manifest", files);
        // The cache must hold exactly the bundle that is new in version 3. The "sound" and
        // top-level bundles are still the built-in ones and have no cached copy.
        Assert.Equal(NewBundles(resV2, resV3).Where(f => f != v2Only).Order(), files.Where(f => f!.EndsWith(".bundle", StringComparison.Ordinal)).Order());
    }

    [Fact]
    public void A_download_that_fails_twice_retries_through_the_packages_hook_a_second_apart()
    {
        using var bed = new HotUpdaterBed();
        var (resV1, resV2) = ShipV1ServeV2(bed);
        string file = Assert.Single(NewBundles(resV1, resV2));
        // The first two requests for the bundle get a 500 and the third goes through, which is
        // within the three retries allowed below.
        bed.Server.Faults.FailNext("/patch/" + file, 2, 500);
        var hookCalls = new List<(string Url, float Time)>();
        // The package is created ahead of the run so that a hook can be set on it. The updater has
        // to take up this same package and keep its hook in use for its own downloads.
        PackageManager.CreatePackage("Res").SetBeforeRetryHook(url => hookCalls.Add((url, Engine.Time.UnscaledTime)));
        var updater = HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting(retries: 3));
        var gameHook = new List<string>();
        updater.onBeforeRetryCallback = gameHook.Add;

        // The hook notes the engine's unscaled time, so the one-second pause is measured in
        // stepped frames, ten of them at 0.1 s, and not on the wall clock.
        var result = bed.RunUpdate(updater, frameSeconds: 0.1f);

        Assert.Equal((true, (string?)null), result);
        Assert.Equal(2, hookCalls.Count);
        Assert.All(hookCalls, call => Assert.Equal(bed.ResourceUrl + "/" + file, call.Url));
        Assert.True(hookCalls[1].Time - hookCalls[0].Time >= 1f, $"retries {hookCalls[1].Time - hookCalls[0].Time} s apart");
        Assert.Empty(gameHook);       // the game's hook is only for the downloads it makes later

        // Once the run is over, the package's hook is one that passes the address on to
        // onBeforeRetryCallback. The hook set before the run is no longer called, so its count
        // stays at two.
        PackageManager.DefaultPackage!.BeforeRetryHook!("https://example.invalid/later.bundle");
        Assert.Equal(["https://example.invalid/later.bundle"], gameHook);
        Assert.Equal(2, hookCalls.Count);
    }

    [Fact]
    public void More_failures_than_retries_fail_with_the_error_and_destroy_every_package_then_a_retry_succeeds()
    {
        using var bed = new HotUpdaterBed();
        var (resV1, resV2) = ShipV1ServeV2(bed);
        string file = Assert.Single(NewBundles(resV1, resV2));
        // Two retries allow three attempts, so ten faults are sure to outlast them. Some are still
        // queued afterwards and have to be cleared before the second run can succeed.
        bed.Server.Faults.FailNext("/patch/" + file, 10, 500);
        var updater = HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting(retries: 2));

        var (ok, error) = bed.RunUpdate(updater, frameSeconds: 0.25f);

        Assert.False(ok);
        Assert.Contains("answered 500", error, StringComparison.Ordinal);
        // The same error text must come back in the result, in this warning with the name of the
        // failed step, and in the error entry with the package and file.
        Assert.True(bed.Logs.Contains(LogLevel.Warning, "Failed to hot update in DownloadPackagesFiles: " + error));
        Assert.True(bed.Logs.Contains(LogLevel.Error, "Download error : Res - " + file + " - " + error));
        Assert.Empty(PackageManager.Packages);
        Assert.Empty(updater.loadedAssemblies);

        // What the boot component does on "重试": destroy every package, then run again.
        bed.Server.Faults.Clear();
        updater.DestroyAllPackages();
        // The same updater object is used again, so a failed run must leave nothing in it that
        // blocks a new one or keeps the old error in its result.
        Assert.Equal((true, (string?)null), bed.RunUpdate(updater));
    }

    [Theory]
    [InlineData("resource bundle", "fails its CRC-32 check")]
    [InlineData("code bundle", "fails its CRC-32 check")]
    [InlineData("tampered manifest", "Res_2.manifest")]
    [InlineData("unsigned manifest", "Res_2.manifest")]
    public void Tampered_files_are_refused_and_no_code_runs(string fault, string expected)
    {
        using var bed = new HotUpdaterBed();
        var meta = bed.BuildMetadata("Meta", "1");
        var codeV1 = bed.BuildCode("Code", "1");
        var resV1 = bed.BuildResources("Res", "1", ("ui/panel.txt", "panel v1"));
        bed.ShipBuiltin(meta, codeV1, resV1);
        // The extra assembly makes code version 2 differ from version 1. Without it NewBundles
        // would be empty, nothing would be downloaded, and there would be no bundle to damage.
        var codeV2 = bed.BuildCode("Code", "2", ("Extra.dll", File.ReadAllBytes(typeof(Behaviour).Assembly.Location)));
        var resV2 = bed.BuildResources("Res", "2", ("ui/panel.txt", "panel v2"));
        // Stays null in the two manifest cases, where no bundle is damaged; the cache check at the
        // end is then skipped. Its search pattern ends in "*" so that a partial file with a longer
        // name would be found too.
        string? tampered = null;
        switch (fault)
        {
            case "resource bundle":
                // The file is changed after its manifest was built, so the recorded checksum
                // describes the old bytes. The server delivers it normally and the fault can show
                // only in the client's check.
                Flip(Path.Combine(bed.PatchFolder, tampered = NewBundles(resV1, resV2)[0]), 10);
                break;
            case "code bundle":
                Flip(Path.Combine(bed.PatchFolder, tampered = NewBundles(codeV1, codeV2)[0]), 100);
                break;
            case "tampered manifest":
            {
                string path = Path.Combine(bed.PatchFolder, "Res_2.manifest");
                // Swaps the package name for another of the same length after signing, so the
                // manifest still reads as JSON but its content is no longer what was signed.
                File.WriteAllText(path, File.ReadAllText(path).Replace("\"Res\"", "\"Rez\"", StringComparison.Ordinal));
                break;
            }
            case "unsigned manifest":
            {
                string path = Path.Combine(bed.PatchFolder, "Res_2.manifest");
                // Here the content is right and only the signature is absent, so a refusal cannot
                // be put down to damaged data.
                File.WriteAllBytes(path, resV2.Manifest.ToJsonBytes());
                break;
            }
        }
        // With no retries, the first refusal ends the run and its text becomes the result.
        var updater = HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting(retries: 0));
        var messagesBefore = bed.Logs.Messages(LogLevel.Info).Count(m => m.StartsWith("Load HotUpdate dll", StringComparison.Ordinal));

        var (ok, error) = bed.RunUpdate(updater);

        Assert.False(ok);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Empty(updater.loadedAssemblies);
        Assert.Equal(messagesBefore, bed.Logs.Messages(LogLevel.Info).Count(m => m.StartsWith("Load HotUpdate dll", StringComparison.Ordinal)));
        Assert.Empty(PackageManager.Packages);
        // Nothing that failed its check is kept, not even as a partial file.
        if (tampered is not null)
            Assert.Empty(Directory.GetFiles(bed.CacheRoot, tampered + "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Turns over a single bit, for example 0x41 becomes 0x01, so the byte is sure to differ while
    /// the file keeps its length and a size check alone would not notice. The file must be longer
    /// than the offset, or the index throws.
    /// </summary>
    private static void Flip(string path, int offset)
    {
        byte[] bytes = File.ReadAllBytes(path);
        bytes[offset] ^= 0x40;
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void A_download_killed_half_way_is_finished_by_the_next_run()
    {
        using var bed = new HotUpdaterBed();
        var (resV1, resV2) = ShipV1ServeV2(bed, uiBytes: 400_000);
        string file = Assert.Single(NewBundles(resV1, resV2));
        var record = resV2.Manifest.Bundles.Single(b => b.FileName == file);
        // Ends the response after half of the recorded size, so a 1000-byte bundle would stop at
        // 500.
        bed.Server.Faults.TruncateNext("/patch/" + file, record.Size / 2);

        // No retries, because a retry inside this run could finish the file and leave nothing for
        // the next launch to resume.
        var first = bed.RunUpdate(HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting(retries: 0)));
        Assert.False(first.ok);
        string part = Path.Combine(bed.CacheRoot, "Res", file + PackageFileNames.PartialExtension);
        Assert.True(File.Exists(part));
        // Only "some but not all" is required, since the number of bytes that reach the disk
        // before the cut is not fixed.
        Assert.InRange(new FileInfo(part).Length, 1, record.Size - 1);
        Assert.False(File.Exists(Path.Combine(bed.CacheRoot, "Res", file)));

        bed.StartManager();
        var second = bed.RunUpdate(HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting(retries: 0)));

        Assert.Equal((true, (string?)null), second);
        // Status 206 is Partial Content: the server was asked for a range, so the second run
        // continued the partial file and did not start again at byte 0.
        Assert.Contains($"GET /patch/{file} -> 206", bed.Requests);
        Assert.False(File.Exists(part));
        // Hashes the joined file as a whole. Resuming at a wrong offset would leave a gap or an
        // overlap, and the hash would not match the manifest.
        Assert.Equal(record.Sha256, HotUpdaterBed.Sha256(Path.Combine(bed.CacheRoot, "Res", file)));
    }

    [Fact]
    public void Progress_never_reports_zero_total_bytes()
    {
        // The patch version equals the built-in one, so the run has nothing to download and its
        // totals are zero.
        using var bed = new HotUpdaterBed(patchVersion: "1");
        var meta = bed.BuildMetadata("Meta", "1");
        var code = bed.BuildCode("Code", "1");
        var res = bed.BuildResources("Res", "1", ("ui/panel.txt", "panel"));
        bed.ShipBuiltin(meta, code, res);
        var updater = HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting());
        var reports = new List<float>();
        // Divides as a progress bar would. With a total of 0 the float division 0/0 gives NaN, so
        // one zero-total report would be caught below. Having no reports at all also passes.
        updater.onDownloadProgressCallback = (_, _, current, total) => reports.Add((float)current / total * 0.45f);

        Assert.Equal((true, (string?)null), bed.RunUpdate(updater));

        Assert.Empty(bed.BundleRequests);
        Assert.DoesNotContain(reports, float.IsNaN);
        // The zero totals do reach the log, which shows that this step ran and only the callback
        // was spared.
        Assert.True(bed.Logs.Contains(LogLevel.Info, "DLL download progress : 0/0"));
    }

    [Fact]
    public void Download_progress_reaches_the_callback_with_the_operations_totals()
    {
        using var bed = new HotUpdaterBed();
        ShipV1ServeV2(bed, uiBytes: 100_000);
        var updater = HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting());
        var reports = new List<(int Count, int Total, long Bytes, long TotalBytes)>();
        updater.onDownloadProgressCallback = (count, total, bytes, totalBytes) => reports.Add((count, total, bytes, totalBytes));

        Assert.True(bed.RunUpdate(updater).ok);

        Assert.NotEmpty(reports);
        var operation = updater.hotUpdateOperation!;
        // The last report has to be the finished state, with count and bytes both equal to their
        // totals, or a progress bar would stop short of its end.
        Assert.Equal((operation.totalDownloadCount, operation.totalDownloadCount, operation.totalDownloadBytes, operation.totalDownloadBytes), reports[^1]);
        Assert.All(reports, r => Assert.True(r.TotalBytes > 0 && r.Bytes <= r.TotalBytes));
    }

    [Fact]
    public void Metadata_loads_before_code_whatever_the_list_order()
    {
        using var bed = new HotUpdaterBed(patchVersion: "1");
        bed.ShipBuiltin(bed.BuildMetadata("Meta", "1"), bed.BuildCode("Code", "1"), bed.BuildResources("Res", "1", ("a.txt", "a")));
        // Code is listed first and metadata last, the reverse of the order needed, so the right
        // load order can come only from the package types.
        var setting = HotUpdaterBed.Setting("Res", ("Code", EPackageType.HotUpdateDlls), ("Res", EPackageType.Resources), ("Meta", EPackageType.AOTMetaDlls));

        Assert.True(bed.RunUpdate(HotUpdaterBed.MakeUpdater(setting)).ok);

        var messages = bed.Logs.Messages(LogLevel.Info).ToList();
        Assert.True(messages.IndexOf("AOTMetaDllsLoader LoadDlls") < messages.IndexOf("HotUpdateDllsLoader LoadDlls"));
    }

    [Fact]
    public void Destroying_all_packages_before_any_run_or_twice_does_no_harm()
    {
        using var bed = new HotUpdaterBed(patchVersion: "1");
        bed.ShipBuiltin(bed.BuildMetadata("Meta", "1"), bed.BuildCode("Code", "1"), bed.BuildResources("Res", "1", ("a.txt", "a")));
        // This package is not in the updater's setting. DestroyAllPackages must take only the
        // updater's own packages, so this one has to be left at the end.
        PackageManager.CreatePackage("Unrelated");
        var updater = HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting());

        updater.DestroyAllPackages();
        updater.DestroyAllPackages();
        // Before a run there is no configuration to take package names from, so both calls find
        // nothing to destroy, and the result keeps its default value.
        Assert.Null(updater.patchConfig);
        Assert.Equal((false, (string?)null), updater.result);

        Assert.True(bed.RunUpdate(updater).ok);
        updater.DestroyAllPackages();
        updater.DestroyAllPackages();
        Assert.Equal(["Unrelated"], PackageManager.Packages.Select(p => p.Name));
        Assert.Null(PackageManager.DefaultPackage);
    }

    /// <summary>
    /// Pairs a fault name with the error text that must end the run. Each name has to match a case
    /// in the switch of the test below; an unmatched one would spoil nothing and the run would
    /// succeed. A text that ends in a space is only the start of the message, because the rest
    /// comes from reading the file.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "no setting", "HotUpdater on 'boot' has no setting: a HotUpdateSetting asset is required." },
        { "another kind of setting", "HotUpdater on 'boot': its setting 'VaelHotUpdateSetting' is a VaelHotUpdateSetting, not a HotUpdateSetting." },
        { "no patch config", "HotUpdateSetting 'HotUpdateSetting' has no patchConfig." },
        { "empty package list", "HotUpdateSetting 'HotUpdateSetting': patchConfig.packageInfos is empty." },
        { "package listed twice", "HotUpdateSetting 'HotUpdateSetting': patchConfig.packageInfos lists package 'Res' twice." },
        { "unusable package name", "HotUpdateSetting 'HotUpdateSetting': patchConfig.packageInfos[2] has an unusable package name: '../Res' contains a path separator." },
        { "unknown default package", "HotUpdateSetting 'HotUpdateSetting': the default package 'Nope' is not one of patchConfig.packageInfos." },
        { "code as default package", "HotUpdateSetting 'HotUpdateSetting': the default package 'Code' is a HotUpdateDlls package, which is destroyed once its code is loaded; it must be a Resources package." },
        { "no code packages", "HotUpdateSetting 'HotUpdateSetting': patchConfig.packageInfos has no AOTMetaDlls or HotUpdateDlls package, so there is no game code to load." },
        { "plain http root", "Refused to update code packages from 'http://127.0.0.1:1/patch': downloaded code comes over HTTPS only." },
        { "duplicate built-in entries", "Cannot start the hot update: BuildinFileManifest: BuildinFiles[1] lists file 'a.bundle' of package 'Res' a second time." },
        { "built-in manifest that does not fit", "Cannot start the hot update: " },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_end_the_run_with_a_clear_text(string fault, string expected)
    {
        using var bed = new HotUpdaterBed(patchVersion: "1");
        bed.ShipBuiltin(bed.BuildMetadata("Meta", "1"), bed.BuildCode("Code", "1"), bed.BuildResources("Res", "1", ("a.txt", "a")));
        // Each case starts from a setting that works and spoils one thing, so the error can have
        // only that cause.
        VaelHotUpdateSetting? setting = HotUpdaterBed.StandardSetting();
        var config = ((HotUpdateSetting)setting).patchConfig!;
        switch (fault)
        {
            case "no setting": setting = null; break;
            case "another kind of setting": setting = SettingsAsset.Create<VaelHotUpdateSetting>(); break;
            case "no patch config": ((HotUpdateSetting)setting).patchConfig = null; break;
            case "empty package list": config.packageInfos = []; break;
            case "package listed twice": config.packageInfos = [.. config.packageInfos, new PackageInfo { packageName = "Res", packageType = EPackageType.Resources }]; break;
            // The default name changes along with the entry; otherwise the default package would
            // be missing from the list as well, a second fault with a text of its own.
            case "unusable package name": config.packageInfos[2].packageName = "../Res"; config.defaultPackageName = "../Res"; break;
            case "unknown default package": config.defaultPackageName = "Nope"; break;
            case "code as default package": config.defaultPackageName = "Code"; break;
            // Index 2 is "Res" in the standard setting, so only the resource package remains.
            case "no code packages": config.packageInfos = [config.packageInfos[2]]; break;
            // The fault is in the update information, not in the setting. The address is refused
            // for its scheme, so nothing has to listen there.
            case "plain http root": HotUpdaterBed.SetUpdateInfo("1", "http://127.0.0.1:1/patch"); break;
            case "duplicate built-in entries":
                // Overwrites the manifest that ShipBuiltin wrote, so this must come after that
                // call and before the run.
                File.WriteAllText(Path.Combine(bed.Resources, "BuildinFileManifest.json"),
                    """{ "BuildinFiles": [ { "PackageName": "Res", "FileName": "a.bundle" }, { "PackageName": "Res", "FileName": "a.bundle" } ] }""");
                break;
            case "built-in manifest that does not fit":
                File.WriteAllText(Path.Combine(bed.Resources, "BuildinFileManifest.json"), """{ "BuildinFiles": "nothing" }""");
                break;
        }
        var updater = HotUpdaterBed.MakeUpdater(setting);

        var (ok, error) = bed.RunUpdate(updater);

        Assert.False(ok);
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
        // Full texts must match to the last character. For the one that is only a beginning, it is
        // enough that the message names the file at fault.
        if (!expected.EndsWith(' ')) Assert.Equal(expected, error);
        else Assert.Contains("BuildinFileManifest", error, StringComparison.Ordinal);
        Assert.True(bed.Logs.Contains(LogLevel.Error, error!));
        Assert.Empty(bed.BundleRequests);
        Assert.Empty(updater.loadedAssemblies);
    }

    [Fact]
    public void A_code_package_missing_on_the_server_ends_the_code_load_with_a_text()
    {
        using var bed = new HotUpdaterBed(patchVersion: "1");
        // Code is left out of the built-in packages, so the run has to get it from the server.
        bed.ShipBuiltin(bed.BuildMetadata("Meta", "1"), bed.BuildResources("Res", "1", ("a.txt", "a")));
        // A "code" package that holds no code: nothing carries the code tag.
        bed.BuildResources("Code", "1", ("x/readme.txt", "no code here"));

        // The package is well formed, so its version, manifest and download all succeed. The run
        // fails only when the loader looks for assets with the code tag and finds none.
        var (ok, error) = bed.RunUpdate(HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting()));

        Assert.Equal((false, "Failed to load Code dlls"), (ok, error));
        Assert.True(bed.Logs.Contains(LogLevel.Error, "HotUpdateDllsLoader: package 'Code' has no asset tagged '.dll.bytes'"));
        // A failure this late still has to destroy all three packages, including the default one,
        // so that a retry starts from nothing.
        Assert.Null(PackageManager.TryGetPackage("Code"));
        Assert.Null(PackageManager.TryGetPackage("Meta"));
        Assert.Null(PackageManager.DefaultPackage);
    }

    [Fact]
    public void The_remote_service_reads_the_resource_root_for_every_address()
    {
        using var bed = new HotUpdaterBed();
        // One instance is used before and after the update information changes. Both answers are
        // right only if the address is put together at each call and not stored when the service
        // is made.
        var service = new RemoteServices();
        Assert.Equal(bed.ResourceUrl + "/a.bundle", service.GetMainAddress("a.bundle"));
        HotUpdaterBed.SetUpdateInfo("2", "https://elsewhere/root");
        Assert.Equal(("https://elsewhere/root/a.bundle", "https://elsewhere/root/a.bundle"), (service.GetMainAddress("a.bundle"), service.GetFallbackAddress("a.bundle")));
        var info = new PackageInfo { packageName = "Res", packageType = EPackageType.Resources };
        // Nobody assigned a service to this record, so a new PackageInfo must bring its own
        // RemoteServices.
        Assert.IsType<RemoteServices>(info.remoteServices);
        Assert.Null(info.buildinQueryServices);
        var config = new PatchConfig { packageInfos = [info, new PackageInfo { packageName = "Code", packageType = EPackageType.HotUpdateDlls }] };
        Assert.Equal(["Code"], config.GetPackageInfosByType(EPackageType.HotUpdateDlls).Select(p => p.packageName));
    }

    [Fact]
    public void The_settings_asset_reads_from_json_with_its_package_records()
    {
        using var bed = new HotUpdaterBed();
        // The package records use keys with a leading underscore, while the code reads packageName
        // and packageType. The enum values are written by name.
        File.WriteAllText(Path.Combine(bed.Resources, "HotUpdateSetting.json"), """
            { "playMode": "Host", "downloadingMax": 4, "retryDownloadTimes": 2,
              "patchConfig": { "defaultPackageName": "Res",
                "packageInfos": [ { "_packageName": "Meta", "_packageType": "AOTMetaDlls" }, { "_packageName": "Res", "_packageType": "Resources" } ] } }
            """);
        var setting = Engine.Resources.Load<HotUpdateSetting>("HotUpdateSetting")!;
        Assert.Equal((PlayMode.Host, 4, 2, "Res"), (setting.playMode, setting.downloadingMax, setting.retryDownloadTimes, setting.patchConfig!.defaultPackageName));
        Assert.Equal([("Meta", EPackageType.AOTMetaDlls), ("Res", EPackageType.Resources)], setting.patchConfig.packageInfos.Select(p => (p.packageName, p.packageType)));
        // The JSON says nothing about services, so records made by the reader must get the same
        // default as those made in code.
        Assert.All(setting.patchConfig.packageInfos, p => Assert.IsType<RemoteServices>(p.remoteServices));
    }

    [Fact]
    public void The_code_load_starts_a_fresh_code_context_before_the_game_assembly_loads()
    {
        using var bed = new HotUpdaterBed(patchVersion: "1");
        bed.ShipBuiltin(bed.BuildMetadata("Meta", "1"), bed.BuildCode("Code", "1"), bed.BuildResources("Res", "1", ("a.txt", "a")));
        // An empty launch left by an earlier run: nothing in it would make the load start another by itself.
        var earlier = Platform.Code.CodeRuntime.BeginLaunch();

        Assert.True(bed.RunUpdate(HotUpdaterBed.MakeUpdater(HotUpdaterBed.StandardSetting())).ok);

        // The earlier launch was empty, so a loader that starts a new one only on a clash of
        // assembly names would have reused it. The launch must be another object, the old one
        // unloading, and the game assembly only in the new one.
        var current = Platform.Code.CodeRuntime.CurrentLaunch!;
        Assert.NotSame(earlier, current);
        Assert.True(earlier.IsUnloading);
        Assert.Empty(earlier.Assemblies);
        Assert.True(current.Contains("PatchGameFixture"));
    }
}
