/*
 * Tests the package downloader against folders on disk: the limit on parallel requests, retries
 * and their hook, progress reports, leftover part files, cancelling and destroying the package.
 * Prepared builds a small package and loads its manifest, and can then move the package to another
 * remote so that downloads meet an empty or partial source. A test starts an operation and then
 * steps the host through the bed until it is done, since completion is announced only in a pass
 * after the start.
 */
using System.Collections;
using Engine;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;

namespace Platform.Tests.AssetPackages;

/// <summary>
/// The tests share the static PackageManager, the package name "Res" and the global time scale, so
/// they must not run side by side; one xUnit collection runs its tests in turn.
/// </summary>
[Collection("Engine")]
public sealed class DownloaderTests
{
    /// <summary>A package with <paramref name="bundles"/> bundles built into the bed's patch folder, updated to its manifest.</summary>
    private static (AssetPackage Package, BuiltPackage Built) Prepared(PackageTestBed bed, int bundles, IRemoteAddressService? remote = null, int bytesPerFile = 100)
    {
        // Each file has its own folder and its own letter, b0 with a's, b1 with b's and so on, so
        // that each one ends up in a separate bundle. Tests rely on this when they expect as many
        // downloads as they asked for bundles.
        var files = Enumerable.Range(0, bundles).Select(i => ($"b{i}/f.txt", new string((char)('a' + i), bytesPerFile))).ToArray();
        var built = bed.Builder.BuildPackage(PackageSource.FromResourceFolder("Res", "1", bed.ResourceFolder("content", files)), bed.PatchFolder);
        var package = bed.HostPackage("Res", FolderRemote.ForFolder(bed.PatchFolder));
        // The manifest is fetched from the patch folder even when another remote is given, since
        // that one may hold no files at all.
        var update = bed.Complete(package.UpdatePackageManifestAsync("1"));
        Assert.True(update.Status == OperationStatus.Succeeded, update.Error);
        if (remote is not null)
        {
            // Re-initialise against another remote, keeping the cached manifest.
            PackageManager.DestroyPackage("Res");
            package = bed.HostPackage("Res", remote);
        }
        // After a switch of remote this is the new package object; the one made first has been
        // destroyed and refuses further work.
        return (package, built);
    }

    [Fact]
    public void NeverRunsMoreRequestsThanTheParallelLimit()
    {
        using var bed = new PackageTestBed();
        var (package, _) = Prepared(bed, 7);
        var downloader = package.CreateDownloader(parallelLimit: 2, retryCount: 0);
        downloader.BeginDownload();
        // Read once before the first poll, because requests may already be running when
        // BeginDownload returns.
        int most = downloader.ActiveRequestCount;
        bed.Run(() =>
        {
            most = Math.Max(most, downloader.ActiveRequestCount);
            return downloader.IsDone;
        });
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        // Equality, not an upper bound: with seven bundles waiting, the limit has to be reached as
        // well as kept.
        Assert.Equal(2, most);
        Assert.Equal(7, downloader.CurrentDownloadCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // a paused game still retries: the wait is in unscaled time
    public void RetriesWaitOneUnscaledSecondAndCallTheHookWithTheFailedAddress(float timeScale)
    {
        using var bed = new PackageTestBed();
        // Both folders stay empty, so each attempt fails whichever address it uses.
        string main = bed.Folder("empty-main"), fallback = bed.Folder("empty-fallback");
        var remote = new FolderRemote(FolderRemote.Url(main), FolderRemote.Url(fallback));
        var (package, built) = Prepared(bed, 1, remote);
        // Set only after the package is prepared. With a scale of 0 scaled time stands still, so a
        // wait measured in it would never end.
        Time.TimeScale = timeScale;
        var hooks = new List<(string Address, float At)>();
        package.SetBeforeRetryHook(address => hooks.Add((address, Time.UnscaledTime)));
        var errors = new List<string>();
        var downloader = package.CreateDownloader(1, retryCount: 2);
        downloader.OnDownloadError = (file, _) => errors.Add(file);
        float started = Time.UnscaledTime;
        downloader.BeginDownload();
        // Steps of 0.25 seconds make a wait of one second last several frames, so a retry that
        // comes too early shows up in the times the hook records.
        bed.Run(() => downloader.IsDone, frameSeconds: 0.25f);

        string file = built.Manifest.Bundles[0].FileName;
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // Two retries mean three attempts, yet the error callback reports the file only once,
        // after the last one.
        Assert.Equal([file], errors);
        Assert.Equal(2, hooks.Count);   // the last failure calls no hook
        // The hook gets the address that has just failed: the first attempt used the main address
        // and the second the fallback.
        Assert.Equal(remote.GetMainAddress(file), hooks[0].Address);
        Assert.Equal(remote.GetFallbackAddress(file), hooks[1].Address);
        // Only a lower bound is tested, because the measured span also contains the failed attempt
        // and is rounded up to whole frames.
        Assert.True(hooks[0].At - started >= 1f, $"first retry after {hooks[0].At - started} s");
        Assert.True(hooks[1].At - hooks[0].At >= 1f, $"second retry after {hooks[1].At - hooks[0].At} s");
        Assert.Equal(2, bed.Logs.Messages(LogLevel.Warning).Count(m => m.StartsWith("Retrying", StringComparison.Ordinal)));
    }

    [Fact]
    public void RetrySucceedsWhenTheFileComesBack()
    {
        using var bed = new PackageTestBed();
        string mirror = bed.Folder("mirror");
        var (package, built) = Prepared(bed, 1, FolderRemote.ForFolder(mirror));
        string file = built.Manifest.Bundles[0].FileName;
        int calls = 0;
        package.SetBeforeRetryHook(_ =>
        {
            calls++;
            // The file appears while the hook runs, so the attempt after it succeeds. File.Copy
            // without the overwrite flag throws if the target exists, so this hook cannot run
            // twice unnoticed.
            File.Copy(Path.Combine(bed.PatchFolder, file), Path.Combine(mirror, file));
        });
        var downloader = bed.Download(package, parallel: 1, retries: 3);
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DownloaderMadeBeforeTheHookWasSetDoesNotCallIt()
    {
        using var bed = new PackageTestBed();
        var (package, _) = Prepared(bed, 1, FolderRemote.ForFolder(bed.Folder("nothing")));
        // The hook is taken over when the downloader is created, not when it starts, so the order
        // of these steps is what the test is about.
        var downloader = package.CreateDownloader(1, 1);
        bool called = false;
        package.SetBeforeRetryHook(_ => called = true);
        downloader.BeginDownload();
        bed.Run(() => downloader.IsDone, frameSeconds: 0.5f);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.False(called);
    }

    [Fact]
    public void ProgressCallbacksClimbToTheTotals()
    {
        using var bed = new PackageTestBed();
        var (package, built) = Prepared(bed, 4, bytesPerFile: 5000);
        var calls = new List<(int TotalCount, int Count, long TotalBytes, long Bytes)>();
        var downloader = package.CreateDownloader(2, 0);
        downloader.OnDownloadProgress = (tc, c, tb, b) => calls.Add((tc, c, tb, b));
        downloader.BeginDownload();
        var progress = new List<float>();
        // Progress is also sampled before the end, so that the range check below covers values
        // from a download still under way.
        bed.Run(() => { progress.Add(downloader.Progress); return downloader.IsDone; });

        long total = built.Manifest.Bundles.Sum(b => b.Size);
        // The last report must show four of four files and all bytes, so a listener needs no other
        // signal to show a full bar.
        Assert.Equal((4, 4, total, total), calls[^1]);
        Assert.All(calls, c => Assert.Equal((4, total), (c.TotalCount, c.TotalBytes)));
        // A list that equals its sorted copy never goes down; repeated values are allowed here.
        Assert.Equal(calls.Select(c => c.Bytes).Order(), calls.Select(c => c.Bytes));
        Assert.Equal(calls.Select(c => c.Count).Order(), calls.Select(c => c.Count));
        // Since count and bytes never fall, two equal reports could only stand next to each other,
        // so comparing the whole list without duplicates is enough.
        Assert.Equal(calls.Count, calls.Distinct().Count());   // the same numbers are never reported twice in a row
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, downloader.Progress);
    }

    [Fact]
    public void NothingToDownloadMeansFullProgressNotNaN()
    {
        using var bed = new PackageTestBed();
        var (package, _) = Prepared(bed, 1);
        // Fills the cache, so that the next downloader has nothing left to fetch.
        bed.Download(package);
        var empty = package.CreateDownloader(3, 3);
        Assert.Equal((0, 0L), (empty.TotalDownloadCount, empty.TotalDownloadBytes));
        empty.BeginDownload();
        Assert.False(float.IsNaN(empty.Progress));
        bed.Complete(empty);
        Assert.Equal(OperationStatus.Succeeded, empty.Status);
        Assert.Equal(1f, empty.Progress);
        // With a total of 0 bytes there is no ratio to form, so the done flag decides: 1 when
        // done, 0 when not.
        Assert.Equal(1f, new DownloadStatus(true, 0, 0).Progress);
        Assert.Equal(0f, new DownloadStatus(false, 0, 0).Progress);

        // The bundle is cached by now, so loading from it downloads nothing, and its status must
        // still read as complete.
        var handle = bed.Complete(package.LoadAllAssetsAsync(package.ActiveManifest!.Assets[0].Address));
        var status = handle.GetDownloadStatus();
        Assert.Equal((true, 0L, 0L, 1f), (status.IsDone, status.TotalBytes, status.DownloadedBytes, status.Progress));
    }

    public enum PartFile { FirstHalf, GarbageFullLength, GarbageHalf, TooLong }

    [Theory]
    [InlineData(PartFile.FirstHalf)]          // a download killed half-way: resumed
    [InlineData(PartFile.GarbageFullLength)]  // a part of the right size that is wrong: dropped, fetched again
    [InlineData(PartFile.GarbageHalf)]        // resumed onto bad bytes: fails verification, fetched again
    [InlineData(PartFile.TooLong)]            // longer than the file can be: dropped at once
    public void PartFileLeftByAKilledDownloadEndsVerifiedAndNoBadFileIsEverCached(PartFile kind)
    {
        using var bed = new PackageTestBed();
        var (package, built) = Prepared(bed, 1, bytesPerFile: 20_000);
        var bundle = built.Manifest.Bundles[0];
        byte[] good = File.ReadAllBytes(Path.Combine(bed.PatchFolder, bundle.FileName));
        // GarbageFullLength has exactly the right size, so only the hashes can reveal it.
        // GarbageHalf looks like a normal start to resume from, and its fault shows only once the
        // file is complete. The last case is the good file twice over.
        byte[] part = kind switch
        {
            PartFile.FirstHalf => good[..(good.Length / 2)],
            PartFile.GarbageFullLength => Enumerable.Repeat((byte)0x5A, good.Length).ToArray(),
            PartFile.GarbageHalf => Enumerable.Repeat((byte)0x5A, good.Length / 2).ToArray(),
            _ => [.. good, .. good],
        };
        Directory.CreateDirectory(package.CacheFolder);
        string final = Path.Combine(package.CacheFolder, bundle.FileName);
        // The downloader finds a leftover by this name, the final name with .part added, so it
        // must be written before the download begins.
        File.WriteAllBytes(final + ".part", part);

        var downloader = package.CreateDownloader(1, retryCount: 1);
        // A part file does not count as cached, even at full length, so the bundle is still listed
        // for download.
        Assert.Equal(1, downloader.TotalDownloadCount);
        downloader.BeginDownload();
        bed.Run(() =>
        {
            // The check runs on each poll, so a wrong file must not hold the final name even
            // between two attempts.
            if (File.Exists(final)) Assert.Null(BundleStore.Verify(final, bundle));
            return downloader.IsDone;
        }, frameSeconds: 0.25f);

        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Null(BundleStore.Verify(final, bundle));
        Assert.False(File.Exists(final + ".part"));
    }

    [Fact]
    public void DestroyingThePackageResumesEveryWaiterAndIsIdempotent()
    {
        using var bed = new PackageTestBed();
        var (package, _) = Prepared(bed, 2, FolderRemote.ForFolder(bed.Folder("nothing")));
        // An empty remote and 100 retries keep the downloader busy, so it is certain to be running
        // when the package is destroyed.
        var downloader = package.CreateDownloader(1, retryCount: 100);
        downloader.BeginDownload();
        var version = package.RequestPackageVersionAsync();
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        var routine = waiter.StartRoutine(waiter.WaitFor(downloader));
        // The test waits in three ways at once, by scene routine, by task and by event, and
        // destroying the package has to release all of them.
        var awaited = downloader.Task;
        int completions = 0;
        downloader.Completed += _ => completions++;
        // Five frames are far too few to use up the retries, so the routine must still be waiting.
        bed.Host.StepFrames(5);
        Assert.False(routine.IsDone);

        // The repeated call and the unknown name below must both pass without an exception.
        PackageManager.DestroyPackage("Res");
        PackageManager.DestroyPackage("Res");
        PackageManager.DestroyPackage("never-made");
        Assert.Null(PackageManager.TryGetPackage("Res"));
        Assert.True(package.IsDestroyed);
        // The host has to keep stepping, because the waiters resume during its frames and not
        // inside DestroyPackage.
        bed.Run(() => routine.IsDone && awaited.IsCompleted);

        Assert.Equal(RoutineState.Completed, routine.State);
        Assert.Equal(OperationStatus.Failed, waiter.SeenStatus);
        Assert.Contains("destroyed", downloader.Error);
        Assert.Equal(OperationStatus.Failed, version.Status);
        Assert.True(version.IsDone);
        // The second DestroyPackage must not raise the event again.
        Assert.Equal(1, completions);
        Assert.Equal(0, PackageManager.RunningOperationCount);
        Assert.Throws<InvalidOperationException>(() => package.CreateDownloader(1, 1));
    }

    [Fact]
    public void CancelStopsTheDownloadAndKeepsNoHalfFileAtTheFinalName()
    {
        using var bed = new PackageTestBed();
        var (package, built) = Prepared(bed, 3);
        var downloader = package.CreateDownloader(1, 0);
        downloader.BeginDownload();
        // Cancelled in the same frame as the start, while with a limit of 1 at least two of the
        // three bundles are still waiting.
        downloader.CancelDownload();
        bed.Complete(downloader);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("cancelled", downloader.Error);
        foreach (var bundle in built.Manifest.Bundles)
        {
            string final = Path.Combine(package.CacheFolder, bundle.FileName);
            // A bundle may have been finished before the cancel took effect, so a file is allowed
            // to exist, but then it has to be whole.
            if (File.Exists(final)) Assert.Null(BundleStore.Verify(final, bundle));
        }
    }

    [Fact]
    public void CompletionIsRaisedOnALaterFrameThanTheStart()
    {
        using var bed = new PackageTestBed();
        var (package, _) = Prepared(bed, 1);
        var clear = package.ClearUnusedCacheFilesAsync();
        Assert.Equal(OperationStatus.Succeeded, clear.Status);   // its work ran in the start hook
        Assert.False(clear.IsDone);                            // but nobody hears of it before the next pass
        bool heard = false;
        clear.Completed += _ => heard = true;
        // A single step must be enough to announce the completion to the flag, the event and the
        // task.
        bed.Host.Step();
        Assert.True(clear.IsDone && heard && clear.Task.IsCompleted);
        bool late = false;
        clear.Completed += _ => late = true;                   // added after completion: runs at once
        Assert.True(late);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Stays at the enum's default until the routine resumes, so a Failed here shows that the
        /// waiter really went on after the wait.
        /// </summary>
        public OperationStatus SeenStatus { get; private set; }

        public IEnumerator WaitFor(PackageOperation operation)
        {
            // The engine suspends the routine on the yielded operation until it is done, so the
            // status read next is the final one.
            yield return operation;
            SeenStatus = operation.Status;
        }
    }
}
