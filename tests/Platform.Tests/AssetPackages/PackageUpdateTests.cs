/*
 * Drives packages through building, serving, updating, downloading and loading. BuildResources
 * writes a signed patch, HostPackage initialises a package over it, UpdateToLatest fetches the
 * version and manifest and clears the cache, and a download or a load then brings in the bundles.
 * Tests of damaged input spoil the patch or cache between two of these steps. The package manager
 * is static and a new bed shuts down the running one, so the class belongs to the "Engine"
 * collection, whose tests do not run in parallel.
 */
using Engine;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;

namespace Platform.Tests.AssetPackages;

/// <summary>Host-mode updates against a patch folder reached through file:// addresses.</summary>
[Collection("Engine")]
public sealed class PackageUpdateTests
{
    /// <summary>
    /// Builds version `version` of "Res" from four files that fall into three bundles: the ui
    /// folder, the sound folder and the top-level file. Changing only uiText between two calls
    /// therefore changes one bundle.
    /// </summary>
    private static BuiltPackage BuildResources(PackageTestBed bed, string version, string uiText, string soundText = "beep")
    {
        // The random suffix gives each call a fresh content folder, so files from an earlier build
        // cannot slip into this one.
        string folder = bed.ResourceFolder("content-" + version + "-" + Guid.NewGuid().ToString("N")[..6],
            ("ui/title.txt", uiText), ("ui/button.txt", "press"), ("sound/beep.txt", soundText), ("readme.txt", "top"));
        return bed.Builder.BuildPackage(PackageSource.FromResourceFolder("Res", version, folder), bed.PatchFolder);
    }

    /// <summary>
    /// Names of the bundles in the cache, sorted so they compare directly with sorted manifest
    /// names; an absent cache folder counts as no bundles.
    /// </summary>
    private static string[] CachedBundles(PackageTestBed bed)
    {
        string folder = Path.Combine(bed.CacheRoot, "Res");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.bundle").Select(f => Path.GetFileName(f)).Order().ToArray() : [];
    }

    [Fact]
    public void UpdateDownloadsOnlyChangedBundlesClearsStaleOnesAndASecondRunFetchesNothing()
    {
        using var bed = new PackageTestBed();
        var remote = FolderRemote.ForFolder(bed.PatchFolder);
        var v1 = BuildResources(bed, "1", "hello");

        var package = bed.HostPackage("Res", remote);
        // Nothing is cached and no built-in query service was given, so no version is active until
        // the update.
        Assert.Equal("", package.PackageVersion);
        bed.UpdateToLatest(package);
        var first = bed.Download(package);
        Assert.Equal(OperationStatus.Succeeded, first.Status);
        Assert.Equal(3, first.TotalDownloadCount);
        Assert.Equal(v1.Manifest.Bundles.Select(b => b.FileName).Order(), CachedBundles(bed));

        // v2 changes the ui folder only: one new bundle, one stale one.
        var v2 = BuildResources(bed, "2", "hello again");
        // Bundle names come from content hashes, so the sound and top-level bundles keep their
        // names in both manifests. Except leaves the old ui bundle, and Single fails the test if
        // anything else changed.
        string staleUi = v1.Manifest.Bundles.Select(b => b.FileName).Except(v2.Manifest.Bundles.Select(b => b.FileName)).Single();
        // The restart shuts down the manager that owned the old package, so a new package is
        // created over the same cache folder.
        bed.StartManager();
        package = bed.HostPackage("Res", remote);
        // The patch folder already offers version 2, so "1" shows that initialising goes by what
        // the cache holds and not by the server.
        Assert.Equal("1", package.PackageVersion);
        bed.UpdateToLatest(package);
        // The clearing step of UpdateToLatest runs before the download, so the old ui bundle and
        // the old manifest are gone while the new bundle is still missing.
        Assert.DoesNotContain(staleUi, CachedBundles(bed));
        Assert.False(File.Exists(Path.Combine(bed.CacheRoot, "Res", "Res_1.manifest")));
        var second = package.CreateDownloader(4, 2);
        // The count is settled when the downloader is created, so it can be read before
        // BeginDownload: 3 bundles in the manifest less 2 still cached gives 1.
        Assert.Equal(1, second.TotalDownloadCount);
        second.BeginDownload();
        bed.Complete(second);
        Assert.Equal(OperationStatus.Succeeded, second.Status);
        Assert.Equal(v2.Manifest.Bundles.Select(b => b.FileName).Order(), CachedBundles(bed));

        // The next run finds everything cached.
        bed.StartManager();
        package = bed.HostPackage("Res", remote);
        Assert.Equal("2", package.PackageVersion);
        bed.UpdateToLatest(package);
        var third = package.CreateDownloader(4, 2);
        Assert.Equal((0, 0L), (third.TotalDownloadCount, third.TotalDownloadBytes));
    }

    [Fact]
    public void LoadAllAssetsOfABundleGivesTextAssetsNamedAfterTheirFiles()
    {
        using var bed = new PackageTestBed();
        BuildResources(bed, "1", "hello");
        var package = bed.HostPackage("Res", FolderRemote.ForFolder(bed.PatchFolder));
        bed.UpdateToLatest(package);

        // Not downloaded first: the load fetches the bundle itself and reports it.
        var handle = bed.Complete(package.LoadAllAssetsAsync("Resources/ui/title.txt"));
        Assert.True(handle.Status == OperationStatus.Succeeded, handle.Error);
        // One address loads its whole bundle, so button.txt arrives along with title.txt.
        // AssetObject is the asset that was asked for, and the names have lost their folder and
        // extension.
        var texts = handle.AllAssetObjects.Cast<TextAsset>().ToDictionary(t => t.Name, t => t.Text);
        Assert.Equal("hello", ((TextAsset)handle.AssetObject!).Text);
        Assert.Equal(new Dictionary<string, string> { ["button"] = "press", ["title"] = "hello" }, texts);
        var status = handle.GetDownloadStatus();
        Assert.True(status.IsDone);
        Assert.Equal(status.TotalBytes, status.DownloadedBytes);
        Assert.True(status.TotalBytes > 0);

        // "sound" is a tag here, taken from the name of the subfolder the file lies in.
        Assert.Equal(["Resources/sound/beep.txt"], package.GetAssetInfos("sound").Select(a => a.Address));
        // The objects are copied out first because Release empties AllAssetObjects; without the
        // copy, the check below would run over an empty list and prove nothing.
        var objects = handle.AllAssetObjects.ToArray();
        handle.Release();
        // One frame runs between the release and the check that the objects are dead.
        bed.Host.Step();
        Assert.All(objects, o => Assert.False(EngineObject.IsAlive(o)));
        Assert.Empty(handle.AllAssetObjects);
    }

    [Fact]
    public void UnknownLocationFailsTheHandleWithAClearError()
    {
        using var bed = new PackageTestBed();
        BuildResources(bed, "1", "hello");
        var package = bed.HostPackage("Res", FolderRemote.ForFolder(bed.PatchFolder));
        bed.UpdateToLatest(package);
        var handle = bed.Complete(package.LoadAllAssetsAsync("Resources/none.txt"));
        // A wrong location shows up in Status and LastError once the handle is done; the caller
        // gets no exception.
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("no asset at 'Resources/none.txt'", handle.LastError);
    }

    [Fact]
    public void TamperedBundleOnTheServerIsRefusedAndNeverCached()
    {
        using var bed = new PackageTestBed();
        var built = BuildResources(bed, "1", "hello");
        var bundle = built.Manifest.Bundles[0];
        string served = Path.Combine(bed.PatchFolder, bundle.FileName);
        byte[] bytes = File.ReadAllBytes(served);
        // Flipping one bit of the last byte keeps the file's length, so a size comparison would
        // not notice it and the checksum has to.
        bytes[^1] ^= 0x20;
        File.WriteAllBytes(served, bytes);

        var package = bed.HostPackage("Res", FolderRemote.ForFolder(bed.PatchFolder));
        // This still succeeds, because the manifest itself is untouched; the damage only shows
        // when the bundle's bytes arrive.
        bed.UpdateToLatest(package);
        var errors = new List<(string File, string Error)>();
        var downloader = package.CreateDownloader(4, 1);
        // The callback is expected once for the file, although one retry is allowed.
        downloader.OnDownloadError = (file, error) => errors.Add((file, error));
        downloader.BeginDownload();
        // Half-second frames move engine time on 30 times faster than the default step of 1/60 s,
        // so waits counted in engine time take fewer frames.
        bed.Run(() => downloader.IsDone, frameSeconds: 0.5f);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        var (file, error) = Assert.Single(errors);
        Assert.Equal(bundle.FileName, file);
        Assert.Contains("CRC-32", error);
        Assert.False(File.Exists(Path.Combine(bed.CacheRoot, "Res", bundle.FileName)));
        // The partial download, kept under the ".part" name, must go too, or refused bytes would
        // stay in the cache folder.
        Assert.False(File.Exists(Path.Combine(bed.CacheRoot, "Res", bundle.FileName + ".part")));
    }

    /// <summary>
    /// Ways to spoil a built manifest: change the body under its old signature, remove the
    /// signature, or sign the same body with a different key.
    /// </summary>
    public enum ManifestDamage { Altered, Unsigned, OtherKey }

    [Theory]
    [InlineData(ManifestDamage.Altered, "does not match")]
    [InlineData(ManifestDamage.Unsigned, "not signed")]
    [InlineData(ManifestDamage.OtherKey, "does not match")]
    public void ManifestUpdateRefusesAManifestWithoutAValidSignature(ManifestDamage damage, string expected)
    {
        using var bed = new PackageTestBed();
        var built = BuildResources(bed, "1", "hello");
        string path = Path.Combine(bed.PatchFolder, built.ManifestFileName);
        byte[] file = File.ReadAllBytes(path);
        // The signature is the first line and the signed body starts after its line feed. If the
        // line feed is at index 99, the body starts at 100; with no line feed IndexOf gives -1 and
        // the whole file counts as body.
        int bodyStart = Array.IndexOf(file, (byte)'\n') + 1;
        switch (damage)
        {
            case ManifestDamage.Altered:
                // Changes a folder name in the body and leaves the signature line as it was. The
                // replacement must find a match, or the manifest would stay valid and the test
                // would fail.
                string text = System.Text.Encoding.UTF8.GetString(file).Replace("\"ui\"", "\"xx\"");
                File.WriteAllText(path, text);
                break;
            case ManifestDamage.Unsigned:
                File.WriteAllBytes(path, file[bodyStart..]);
                break;
            case ManifestDamage.OtherKey:
                // This signature is well formed and fits the body, but the manager holds the bed's
                // public key, so it is reported just like an altered body.
                using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                    File.WriteAllBytes(path, ManifestSignature.Sign(file[bodyStart..], other));
                break;
        }

        var package = bed.HostPackage("Res", FolderRemote.ForFolder(bed.PatchFolder));
        // The version is passed in directly, so no version request is needed before the manifest
        // is fetched.
        var update = bed.Complete(package.UpdatePackageManifestAsync("1"));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(expected, update.Error);
        // A refused manifest must neither become active nor reach the cache, where the next start
        // could pick it up.
        Assert.Null(package.ActiveManifest);
        Assert.False(File.Exists(Path.Combine(bed.CacheRoot, "Res", built.ManifestFileName)));
    }

    [Fact]
    public void ManifestOfAnotherVersionServedUnderThisNameIsRefused()
    {
        using var bed = new PackageTestBed();
        var v1 = BuildResources(bed, "1", "hello");
        BuildResources(bed, "2", "newer");
        // The copied manifest carries a good signature from the right key, so the signature check
        // passes. Only the version inside gives it away: 1 was asked for and the body says 2.
        File.Copy(Path.Combine(bed.PatchFolder, "Res_2.manifest"), Path.Combine(bed.PatchFolder, v1.ManifestFileName), overwrite: true);
        var package = bed.HostPackage("Res", FolderRemote.ForFolder(bed.PatchFolder));
        var update = bed.Complete(package.UpdatePackageManifestAsync("1"));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("not 'Res' 1", update.Error);
    }

    [Theory]
    [InlineData("../../outside")]   // would climb out of the cache
    [InlineData("/etc/passwd")]     // rooted
    [InlineData("a\\b")]            // separator
    public void VersionTextThatWouldLeaveTheCacheIsRefused(string version)
    {
        using var bed = new PackageTestBed();
        // No package is built here: the text is refused as soon as it is read, before a manifest
        // is looked for.
        File.WriteAllText(Path.Combine(bed.PatchFolder, "Res.version"), version + "\n");
        var package = bed.HostPackage("Res", FolderRemote.ForFolder(bed.PatchFolder));
        var request = bed.Complete(package.RequestPackageVersionAsync());
        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains("version refused", request.Error);

        // The same check covers a version handed straight to the manifest update, so it does not
        // depend on the request step having run first.
        var update = bed.Complete(package.UpdatePackageManifestAsync(version));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("version refused", update.Error);
    }

    [Fact]
    public void VersionTextIsTrimmedOfItsLineEnd()
    {
        using var bed = new PackageTestBed();
        BuildResources(bed, "1.2", "x");
        // Replaces the builder's version file, which has no line end. Left untrimmed, the control
        // characters would make the name rules refuse the version.
        File.WriteAllText(Path.Combine(bed.PatchFolder, "Res.version"), "1.2\r\n");
        var package = bed.HostPackage("Res", FolderRemote.ForFolder(bed.PatchFolder));
        var request = bed.Complete(package.RequestPackageVersionAsync());
        Assert.Equal("1.2", request.PackageVersion);
    }

    [Fact]
    public void CodePackageIsRefusedFromARootThatIsNotHttps()
    {
        using var bed = new PackageTestBed();
        string code = bed.Folder("code");
        // The test assembly stands in for game code, as FromCodeFolder needs at least one .dll
        // file.
        File.Copy(typeof(PackageUpdateTests).Assembly.Location, Path.Combine(code, "Game.dll"));
        bed.Builder.BuildPackage(PackageSource.FromCodeFolder("Code", "1", code), bed.PatchFolder);
        var package = bed.HostPackage("Code", FolderRemote.ForFolder(bed.PatchFolder));
        // The signature is good and a resource package updates over the same kind of address;
        // holding code is what makes HTTPS a condition.
        var update = bed.Complete(package.UpdatePackageManifestAsync("1"));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("HTTPS only", update.Error);
    }

    [Fact]
    public void DamagedCachedBundleIsDroppedAndFetchedAgainOnLoad()
    {
        using var bed = new PackageTestBed();
        BuildResources(bed, "1", "hello");
        var package = bed.HostPackage("Res", FolderRemote.ForFolder(bed.PatchFolder));
        bed.UpdateToLatest(package);
        bed.Download(package);
        // Goes from address to asset, from asset to bundle name, and from there to the manifest
        // entry that gives the cached file's name.
        var bundle = package.ActiveManifest!.FindBundle(package.GetAssetInfo("Resources/ui/title.txt")!.BundleName)!;
        string cached = Path.Combine(package.CacheFolder, bundle.FileName);
        byte[] bytes = File.ReadAllBytes(cached);
        // Inverts one byte without changing the length, so the damage shows only when the content
        // is checked.
        bytes[10] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);

        // The patch folder still holds a good copy, so the load can replace the damaged file and
        // succeed.
        var handle = bed.Complete(package.LoadAllAssetsAsync("Resources/ui/title.txt"));
        Assert.True(handle.Status == OperationStatus.Succeeded, handle.Error);
        // Verify returns null for a good file, so this shows the copy on disk was replaced and not
        // merely bypassed for this load.
        Assert.Null(BundleStore.Verify(cached, bundle));
        Assert.True(bed.Logs.Contains(LogLevel.Warning, "dropping a damaged cached file"));
    }

    [Fact]
    public void OfflineModeLoadsTheBuiltinCopy()
    {
        using var bed = new PackageTestBed();
        var built = BuildResources(bed, "7", "built in");
        // Offline mode gets no remote address, so the built-in folder is the package's only
        // source.
        PatchBuilder.WriteBuiltinCopy([built], bed.BuiltinRoot, Path.Combine(bed.Resources, "BuildinFileManifest.json"));
        var package = PackageManager.CreatePackage("Res");
        var init = bed.Complete(package.InitializeAsync(new OfflineModeParameters()));
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        Assert.Equal("7", init.PackageVersion);
        Assert.Equal(0, package.CreateDownloader(1, 0).TotalDownloadCount);
        var handle = bed.Complete(package.LoadAllAssetsAsync("Resources/ui/title.txt"));
        Assert.Contains(handle.AllAssetObjects.Cast<TextAsset>(), t => t.Text == "built in");
        // An offline package leaves no folder of its own in the cache.
        Assert.False(Directory.Exists(Path.Combine(bed.CacheRoot, "Res")));
    }

    [Fact]
    public void OfflineModeWithoutBuiltinCopyFails()
    {
        using var bed = new PackageTestBed();
        // The missing copy is reported at initialisation, not put off until the first load.
        var init = bed.Complete(PackageManager.CreatePackage("Res").InitializeAsync(new OfflineModeParameters()));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("no built-in copy", init.Error);
    }

    [Fact]
    public void HostModeUsesBuiltinBundlesTheQueryServiceLists()
    {
        using var bed = new PackageTestBed();
        var built = BuildResources(bed, "1", "hello");
        // With null as the last argument no built-in file list is written; the query service below
        // takes its place.
        PatchBuilder.WriteBuiltinCopy([built], bed.BuiltinRoot, null);
        var builtins = new ListedBuiltins();
        // All three bundles lie in the built-in folder but the service lists two, so 3 - 2 = 1 is
        // left to download.
        foreach (var b in built.Manifest.Bundles.Take(2)) builtins.Files.Add(("Res", b.FileName));
        var package = bed.HostPackage("Res", FolderRemote.ForFolder(bed.PatchFolder), builtins);
        // Versions has no entry and the cache is empty, so this version comes from the built-in
        // copy on disk.
        Assert.Equal("1", package.PackageVersion);
        bed.UpdateToLatest(package);
        var downloader = bed.Download(package);
        Assert.Equal(1, downloader.TotalDownloadCount);
    }

    [Fact]
    public void WebModeStartsFromTheBuiltinVersion()
    {
        using var bed = new PackageTestBed();
        var built = BuildResources(bed, "3", "hello");
        PatchBuilder.WriteBuiltinCopy([built], bed.BuiltinRoot, null);
        var builtins = new ListedBuiltins();
        // Here the service names the starting version, which must match the built-in copy written
        // above.
        builtins.Versions["Res"] = "3";
        var package = PackageManager.CreatePackage("Res");
        var init = bed.Complete(package.InitializeAsync(new WebModeParameters { BuiltinQueryService = builtins, RemoteAddressService = FolderRemote.ForFolder(bed.PatchFolder) }));
        Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
        Assert.Equal("3", init.PackageVersion);
        Assert.Equal(PlayMode.Web, package.PlayMode);
    }

    [Fact]
    public void EditorSimulationCannotBeInitialised()
    {
        using var bed = new PackageTestBed();
        // The mode is refused through the operation's status, so creating the package and starting
        // the call do not throw.
        var init = bed.Complete(PackageManager.CreatePackage("Res").InitializeAsync(new EditorSimulationModeParameters()));
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("only inside the editor", init.Error);
    }

    [Fact]
    public void ManagerWithoutAKeyRefusesEveryManifest()
    {
        using var bed = new PackageTestBed();
        BuildResources(bed, "1", "hello");
        PackageManager.Shutdown();
        // StartManager would bring the bed's key back, so the manager is restarted by hand with
        // options that differ only in the public key.
        PackageManager.Initialize(bed.Options with { ManifestPublicKeyPem = "" });
        var package = bed.HostPackage("Res", FolderRemote.ForFolder(bed.PatchFolder));
        // The manifest is properly signed, yet without a key to check it against the update must
        // fail and not skip the check.
        var update = bed.Complete(package.UpdatePackageManifestAsync("1"));
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("no manifest public key", update.Error);
    }
}
