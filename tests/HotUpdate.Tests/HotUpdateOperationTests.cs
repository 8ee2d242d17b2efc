/*
 * Checks the hot-update operation, a state machine that initialises packages, updates versions and
 * manifests, clears caches, creates downloaders and downloads, one step after another. A test
 * publishes a package through UpdateBed, may also ship it inside the app, starts the operation
 * with a ScriptedDelegate and steps the bed until it is done. At the end of a step the delegate is
 * called, and the operation stays in its state until Continue is called on it, so tests steer it
 * by replacing a delegate answer. A failure or abort destroys the packages and leaves an error
 * text, while success keeps them. UpdateBed has to exist before an operation starts, because
 * packages and scheduling live in the static PackageManager.
 */
using Engine;
using HotUpdate.Tests.Support;
using Platform.AssetPackages;
using Vael.Runtime;

namespace HotUpdate.Tests;

/// <summary>
/// Frame numbers, log counts and the list of packages are compared exactly, and another test
/// running alongside would shift them.
/// </summary>
[Collection("Engine")]
public sealed class HotUpdateOperationTests
{
    /// <summary>
    /// The operation needs a live host and fails its next step once the host is destroyed, so each
    /// call gives a scene object of its own.
    /// </summary>
    private static VaelHotUpdater MakeHost() => new SceneObject("hot-update").AddComponent<VaelHotUpdater>();

    /// <summary>
    /// Hands the operation to the scheduler, which starts it at once: on return it is Processing
    /// and its first trigger is recorded, though no step has run.
    /// </summary>
    private static VaelHotUpdateOperation Start(VaelHotUpdateOperation operation)
    {
        PackageManager.StartOperation(operation);
        return operation;
    }

    /// <summary>
    /// Retries default to zero, so a refused file ends the update without another attempt.
    /// </summary>
    private static VaelHotUpdateOperation Start(PlayMode mode, IEnumerable<IPackageInfo> infos, IHotUpdateDelegate hotUpdateDelegate, int retries = 0)
        => Start(new VaelHotUpdateOperation(MakeHost(), mode, infos, hotUpdateDelegate, 4, retries));

    /// <summary>A package shipped inside the app at version 1, so every step runs without waiting for a thread.</summary>
    private static IPackageInfo ShippedPackage(UpdateBed bed, string name)
    {
        bed.ShipBuiltin(bed.BuildResources(name, "1", ("ui/a.txt", "a"), ("b.txt", "b")));
        // The info still points at the bed's remote, so a test can publish version 2 there
        // afterwards and have the operation find it.
        return new TestPackageInfo(name, bed.Remote);
    }

    // Frames after the start at which each step hands over, and at which the operation completes.
    [Theory]
    // Nothing to wait for: each step ends one frame after the one before (fire, begin next update, end the one after).
    [InlineData("empty", 2, 3, 4, 5, 6, 7)]
    // One shipped package: each awaited platform operation completes in the scheduler pass after it started and
    // its routine resumes in the frame after that; the version comes from the delegate, so nothing is awaited there.
    [InlineData("shipped", 4, 5, 8, 11, 12, 13)]
    public void Steps_follow_the_recorded_then_begun_then_ended_timing(string packages, int initialized, int versions, int manifests, int cleared, int downloaders, int done)
    {
        using var bed = new UpdateBed();
        IPackageInfo[] infos = packages == "empty" ? [] : [ShippedPackage(bed, "Res")];
        // The same version as the shipped one, so the cache lacks nothing and the download step
        // has no work.
        var script = new ScriptedDelegate { RemoteVersion = _ => "1" };
        // The frame counter is not reset for a test, so the expected numbers are counted from
        // here.
        int start = Time.FrameCount;
        var operation = Start(PlayMode.Host, infos, script);
        int frames = 0;
        // The limit turns a stuck operation into a failed status assertion instead of an endless
        // loop.
        while (!operation.IsDone && frames < 100)
        {
            bed.Host.Step();
            frames++;
        }

        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
        Assert.Equal(done, Time.FrameCount - start);
        // An awaited platform operation costs two frames on top of the handover. For "shipped",
        // initialisation ends at 2 + 2 = 4, versions at 4 + 1 = 5 with nothing awaited, manifests
        // at 5 + 1 + 2 = 8, and the cache at 8 + 1 + 2 = 11.
        Assert.Equal(initialized, script.FrameOf("OnInitializedAllPackages") - start);
        Assert.Equal(versions, script.FrameOf("OnUpdatedAllPackagesVersion") - start);
        Assert.Equal(manifests, script.FrameOf("OnUpdatedAllPackagesManifest") - start);
        Assert.Equal(cleared, script.FrameOf("OnClearedAllPackagesCache") - start);
        Assert.Equal(downloaders, script.FrameOf("OnCreatedAllPackagesDownloader") - start);
        // With nothing to download the machine goes from creating downloaders straight to Done, so
        // a delegate cannot count on this call arriving.
        Assert.DoesNotContain("OnDownloadedAllPackagesFiles", script.CallNames);
        Assert.Equal(0, operation.totalDownloadCount);
        Assert.Equal(0, operation.totalDownloadBytes);
        Assert.Equal(EHotUpdateState.Done, operation.currentState);
    }

    [Fact]
    public void The_first_trigger_is_recorded_when_the_operation_starts()
    {
        using var bed = new UpdateBed();
        var operation = Start(PlayMode.Host, [], new ScriptedDelegate());
        // A transition takes two steps, begin and then end, and currentState changes at the end.
        // Code that reads the state in between still sees the old one.
        Assert.Equal(OperationStatus.Processing, operation.Status);
        Assert.Equal(EHotUpdateState.None, operation.currentState);
        bed.Host.Step();
        Assert.Equal(EHotUpdateState.None, operation.currentState);     // begun: None was left, not yet ended
        bed.Host.Step();
        Assert.Equal(EHotUpdateState.InitializePackages, operation.currentState);   // ended: its step ran and handed over at once
    }

    [Fact]
    public void Offline_mode_finishes_after_initialising()
    {
        using var bed = new UpdateBed();
        var script = new ScriptedDelegate();
        var operation = Start(PlayMode.Offline, [ShippedPackage(bed, "Res")], script);
        bed.Run(() => operation.IsDone);

        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
        // No version call follows: offline mode goes from initialisation to Done and keeps the
        // shipped version.
        Assert.Equal(["GetInitializeParameters", "OnInitializedAllPackages"], script.CallNames);
        Assert.Equal("1", operation.handlingPackageDetails["Res"].localVersion);
        Assert.True(bed.Logs.Contains(LogLevel.Info, "Initialized package: Res version: 1"));
        Assert.False(bed.Logs.Contains(LogLevel.Info, "Updated package"));
    }

    [Fact]
    public void Web_mode_updates_versions_and_manifests_then_finishes_without_downloading()
    {
        using var bed = new UpdateBed();
        var info = ShippedPackage(bed, "Res");
        // Published after version 1 was shipped, so the package starts at 1 and finds 2 on the
        // remote.
        bed.BuildResources("Res", "2", ("ui/a.txt", "a2"), ("b.txt", "b"));
        var script = new ScriptedDelegate();
        var operation = Start(PlayMode.Web, [info], script);
        bed.Run(() => operation.IsDone);

        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
        Assert.Equal(["GetInitializeParameters", "OnInitializedAllPackages", "GetRemoteVersion", "OnUpdatedAllPackagesVersion", "OnUpdatedAllPackagesManifest"], script.CallNames);
        var detail = operation.handlingPackageDetails["Res"];
        // localVersion stays at what initialisation found and is not moved by the manifest step;
        // the version in use is read from the active manifest.
        Assert.Equal(("1", "2"), (detail.localVersion, detail.remoteVersion));
        Assert.True(bed.Logs.Contains(LogLevel.Info, "Updated package Res version: 1 version: 2"));
        Assert.Equal("2", PackageManager.GetPackage("Res").ActiveManifest!.PackageVersion);
        // Enumerating a missing folder throws, so its existence is tested first. Either no folder
        // or a folder without bundles will do.
        Assert.False(Directory.Exists(Path.Combine(bed.CacheRoot, "Res")) && Directory.EnumerateFiles(Path.Combine(bed.CacheRoot, "Res"), "*.bundle").Any());
    }

    [Fact]
    public void Host_mode_runs_every_step_and_downloads_what_the_cache_lacks()
    {
        using var bed = new UpdateBed();
        // Nothing is shipped, so the cache lacks all the bundles and the totals must equal those
        // of the manifest.
        var built = bed.BuildResources("Res", "1", ("ui/a.txt", new string('a', 5000)), ("b.txt", "b"));
        var script = new ScriptedDelegate();
        var operation = Start(PlayMode.Host, [new TestPackageInfo("Res", bed.Remote)], script);
        bed.Run(() => operation.IsDone);

        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
        // Progress calls vary in number, and the two Get calls are questions rather than
        // handovers, so they are filtered out to leave one entry per step.
        Assert.Equal(["OnInitializedAllPackages", "OnUpdatedAllPackagesVersion", "OnUpdatedAllPackagesManifest", "OnClearedAllPackagesCache",
            "OnCreatedAllPackagesDownloader", "OnDownloadedAllPackagesFiles"], script.CallNames.Where(c => c is not ("OnDownloadProgress" or "GetRemoteVersion" or "GetInitializeParameters")));
        Assert.Equal(built.Manifest.Bundles.Count, operation.totalDownloadCount);
        Assert.Equal(built.Manifest.Bundles.Sum(b => b.Size), operation.totalDownloadBytes);
        Assert.Equal((operation.totalDownloadCount, operation.totalDownloadBytes), (operation.currentDownloadCount, operation.currentDownloadBytes));
        // The last report must carry the full totals, or a progress display would stop short of
        // the end.
        Assert.Equal((operation.totalDownloadCount, operation.totalDownloadBytes), (script.Progress[^1].CurrentCount, script.Progress[^1].CurrentBytes));
        foreach (var bundle in built.Manifest.Bundles) Assert.True(File.Exists(Path.Combine(bed.CacheRoot, "Res", bundle.FileName)));
        Assert.True(bed.Logs.Contains(LogLevel.Info, $"Create downloader for Res total count:{built.Manifest.Bundles.Count} total bytes:{operation.totalDownloadBytes}"));
        Assert.True(bed.Logs.Contains(LogLevel.Info, "Downloaded all package files"));
        Assert.True(bed.Logs.Contains(LogLevel.Info, $"Total download progress : {operation.totalDownloadCount}/{operation.totalDownloadCount} {operation.totalDownloadBytes}/{operation.totalDownloadBytes}"));
    }

    [Fact]
    public void An_empty_list_passes_every_step_with_zero_totals()
    {
        using var bed = new UpdateBed();
        var script = new ScriptedDelegate();
        var operation = Start(PlayMode.Host, [], script);
        bed.Run(() => operation.IsDone);

        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
        Assert.Equal(["OnInitializedAllPackages", "OnUpdatedAllPackagesVersion", "OnUpdatedAllPackagesManifest", "OnClearedAllPackagesCache", "OnCreatedAllPackagesDownloader"], script.CallNames);
        Assert.Equal((0, 0L, 0, 0L), (operation.totalDownloadCount, operation.totalDownloadBytes, operation.currentDownloadCount, operation.currentDownloadBytes));
        // Zero of zero bytes would give NaN in a plain division; a finished operation is expected
        // to report 1.
        Assert.Equal(1f, operation.Progress);
    }

    [Fact]
    public void A_version_from_the_delegate_skips_the_server_but_the_manifest_still_moves()
    {
        using var bed = new UpdateBed();
        var info = ShippedPackage(bed, "Res");
        bed.BuildResources("Res", "2", ("ui/a.txt", "a2"));
        File.Delete(Path.Combine(bed.PatchFolder, "Res.version"));     // a request would fail now
        var script = new ScriptedDelegate { RemoteVersion = _ => "2" };
        var operation = Start(PlayMode.Host, [info], script);
        bed.Run(() => operation.IsDone);

        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
        Assert.Equal("2", PackageManager.GetPackage("Res").ActiveManifest!.PackageVersion);
        // The version is written to the cache folder as well as made active, so it exists on disk
        // and not just in memory.
        Assert.Equal("2", File.ReadAllText(Path.Combine(bed.CacheRoot, "Res", "Res.version")));
    }

    [Fact]
    public void Entries_with_one_name_share_one_detail_in_first_position()
    {
        using var bed = new UpdateBed();
        bed.ShipBuiltin(bed.BuildResources("A", "1", ("a.txt", "a")), bed.BuildResources("B", "1", ("b.txt", "b")));
        var script = new ScriptedDelegate { RemoteVersion = _ => "1" };
        // Three entries, but the second A adds nothing: details are kept by name, in the order the
        // names first occur.
        var operation = Start(PlayMode.Host, [new TestPackageInfo("A", bed.Remote), new TestPackageInfo("B", bed.Remote), new TestPackageInfo("A", bed.Remote)], script);
        bed.Run(() => operation.IsDone);

        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
        Assert.Equal(["A", "B"], operation.handlingPackageDetails.Keys);
    }

    [Fact]
    public void Progress_that_repeats_the_same_numbers_adds_nothing()
    {
        using var bed = new UpdateBed();
        bed.BuildResources("Res", "1", ("ui/a.txt", new string('a', 3000)), ("b.txt", "b"));
        var script = new ScriptedDelegate();
        bool repeated = false;
        (int, long) before = default, after = default;
        script.AfterProgress = (operation, detail) =>
        {
            // Replaying progress below calls the delegate again and so re-enters this callback;
            // without the flag it would recurse without end.
            if (repeated) return;
            repeated = true;
            var downloader = detail.downloader!;
            before = (operation.currentDownloadCount, operation.currentDownloadBytes);
            // Sends the downloader's present numbers through its handler a second time. The
            // operation's figures must not move, so it cannot simply add up what each report says,
            // or repeated bytes would count twice.
            downloader.OnDownloadProgress!(downloader.TotalDownloadCount, downloader.CurrentDownloadCount, downloader.TotalDownloadBytes, downloader.CurrentDownloadBytes);
            after = (operation.currentDownloadCount, operation.currentDownloadBytes);
        };
        var op = Start(PlayMode.Host, [new TestPackageInfo("Res", bed.Remote)], script);
        bed.Run(() => op.IsDone);

        Assert.True(op.Status == OperationStatus.Succeeded, op.Error);
        Assert.True(repeated);
        Assert.Equal(before, after);
        Assert.Equal(op.totalDownloadBytes, op.currentDownloadBytes);
    }

    [Fact]
    public void A_delegate_that_never_continues_leaves_the_operation_waiting_in_its_state()
    {
        using var bed = new UpdateBed();
        var script = new ScriptedDelegate();
        // Replaces the answer with one that does not call Continue.
        script.Steps["OnInitializedAllPackages"] = _ => { };
        var operation = Start(PlayMode.Host, [], script);
        // Fifty frames are far more than the seven an empty list needs in the timing test, so an
        // operation still in its first state is waiting and not merely slow.
        for (int i = 0; i < 50; i++) bed.Host.Step();
        Assert.Equal(OperationStatus.Processing, operation.Status);
        Assert.Equal(EHotUpdateState.InitializePackages, operation.currentState);

        operation.Continue();       // the answer may come any time later, e.g. from a dialog
        bed.Run(() => operation.IsDone);
        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
    }

    /// <summary>
    /// Pairs a fault, which selects the setup in the test below, with the error it must give. A
    /// text ending in a space is a prefix, because what follows it varies; the others are compared
    /// whole.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "continue twice", "Transition: InitializePackages -> UpdatePackagesVersion is processing, can not handle trigger UpdatePackagesVersion" },
        { "trigger not permitted", "current state is InitializePackages, can not handle trigger DownloadPackagesFiles" },
        { "parameters throw", "Res Host initializeParameters error: boom" },
        { "parameters null", "Res Host initializeParameters is null" },
        { "editor simulation", "Res EditorSimulation initializeParameters error: The editor-simulation play mode works only inside the engine's editor." },
        { "state moved under a step", "current state is UpdatePackagesVersion, but expect state is InitializePackages" },
        { "begin while an end is pending", "Transition: None -> InitializePackages is processing, can not begin transition Transition: None -> InitializePackages" },
        { "machine refuses the begin", "Current state is None, can not begin transition Transition: Done -> InitializePackages" },
        { "machine refuses the end", "Current state is None, can not end transition Transition: None -> Done" },
        { "abort", "abort hot update operation" },
        { "version request fails", "Could not get the version of package 'Res': " },
        { "downloader fails", "Refused download of " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_failure_sets_its_text_and_destroys_every_package(string fault, string expected)
    {
        using var bed = new UpdateBed();
        var script = new ScriptedDelegate();
        var mode = fault == "editor simulation" ? PlayMode.EditorSimulation : PlayMode.Host;
        // Two packages, so the check for an empty list also covers one that had no part in the
        // fault.
        IPackageInfo[] infos = [new TestPackageInfo("Res", bed.Remote), new TestPackageInfo("Other", bed.Remote)];
        // Built for all cases, while Res is built just for the damaged download, so its version
        // request fails where the update gets that far.
        bed.BuildResources("Other", "1", ("o.txt", "o"));
        switch (fault)
        {
            case "continue twice":
                // The first Continue records the next transition, and the second arrives while
                // that one is pending and is refused.
                script.Steps["OnInitializedAllPackages"] = op => { op.Continue(); op.Continue(); };
                break;
            case "trigger not permitted":
                // SetNextTrigger replaces the step that Continue would ask for. The machine
                // permits triggers by state, and the download cannot follow initialisation
                // directly.
                script.Steps["OnInitializedAllPackages"] = op => { op.SetNextTrigger(EHotUpdateState.DownloadPackagesFiles); op.Continue(); };
                break;
            case "parameters throw":
                script.Parameters = (_, _) => throw new InvalidOperationException("boom");
                break;
            case "parameters null":
                script.Parameters = (_, _) => null;
                break;
            case "version request fails":
                break;  // nothing was built for Res
            case "downloader fails":
            {
                var built = bed.BuildResources("Res", "1", ("a.txt", "aaaa"));
                var bundle = Path.Combine(bed.PatchFolder, built.Manifest.Bundles[0].FileName);
                var bytes = File.ReadAllBytes(bundle);
                // XOR with a non-zero value is sure to change the byte, while name and size stay
                // the same. The file therefore arrives complete and is refused for its content.
                bytes[^1] ^= 0x5A;
                File.WriteAllBytes(bundle, bytes);
                break;
            }
            case "state moved under a step":
                // With several packages to initialise, the first step is still waiting when the
                // state is moved under it.
                infos = [new TestPackageInfo("Res", bed.Remote), new TestPackageInfo("Other", bed.Remote), new TestPackageInfo("Third", bed.Remote)];
                // The version comes from the delegate and its step is not continued, so the
                // machine rests in UpdatePackagesVersion until the first step resumes and finds
                // the wrong state.
                script.RemoteVersion = _ => "1";
                script.Steps["OnUpdatedAllPackagesVersion"] = _ => { };
                break;
        }

        // These faults need pending transitions to be set from outside, which the probe allows;
        // the others run the plain operation and leave probe null.
        var operation = fault.StartsWith("begin", StringComparison.Ordinal) || fault.StartsWith("machine", StringComparison.Ordinal)
            ? Start(new ProbeOperation(MakeHost(), mode, infos, script))
            : Start(mode, infos, script);
        var probe = operation as ProbeOperation;
        // Second half of the setup, for faults that need a started operation with its first
        // trigger recorded.
        switch (fault)
        {
            case "abort":
                operation.Abort();
                break;
            case "begin while an end is pending":
                // A transition normally waits to begin or to end, not both. Filling both places
                // and calling the begin directly makes it meet the unfinished end.
                probe!.PendingEnd = probe.PendingBegin;
                probe.CallBeginTransition();
                break;
            case "machine refuses the begin":
                // The transition claims to leave Done while the machine is at None, so the
                // mismatch of source states is what gets refused.
                probe!.PendingBegin = probe.MakeTransition(EHotUpdateState.Done, EHotUpdateState.InitializePackages);
                break;
            case "machine refuses the end":
                bed.Host.Step();                    // begun: now an end is pending
                probe!.PendingEnd = probe.MakeTransition(EHotUpdateState.None, EHotUpdateState.Done);
                break;
            case "state moved under a step":
                bed.Host.Step();
                bed.Host.Step();                    // the first step waits for the first package's initialisation
                Assert.Equal(EHotUpdateState.InitializePackages, operation.currentState);
                // Moves the machine on from outside while the first step still waits. When that
                // step resumes it expects InitializePackages, finds UpdatePackagesVersion, and
                // fails the operation.
                operation.SetNextTrigger(EHotUpdateState.UpdatePackagesVersion);
                operation.Continue();
                break;
        }
        bed.Run(() => operation.IsDone);

        Assert.Equal(OperationStatus.Failed, operation.Status);
        // Checks the prefix for all cases, and the next line adds full equality where the expected
        // text is complete.
        Assert.StartsWith(expected, operation.Error, StringComparison.Ordinal);
        if (!expected.EndsWith(' ')) Assert.Equal(expected, operation.Error);
        Assert.Empty(PackageManager.Packages);
        // Abort ends with the status Failed like the other cases, so this flag is what tells a
        // caller's stop from a real failure.
        Assert.Equal(fault == "abort", operation.isAborted);
        if (fault == "downloader fails")
        {
            // A single report is expected, and the delegate, the log and the operation must give
            // the same error text.
            var (file, error) = Assert.Single(script.DownloadErrors);
            Assert.Equal(operation.Error, error);
            Assert.True(bed.Logs.Contains(LogLevel.Error, "Download error : Res - " + file + " - " + error));
        }
    }

    [Fact]
    public void After_the_end_continue_done_and_abort_do_nothing()
    {
        using var bed = new UpdateBed();
        var failed = Start(PlayMode.Host, [], new ScriptedDelegate());
        // Aborted before any step has run, so one operation ends by abort and the other by
        // success.
        failed.Abort();
        var succeeded = Start(PlayMode.Host, [], new ScriptedDelegate());
        bed.Run(() => failed.IsDone && succeeded.IsDone);
        // Taken after both have ended, so a line logged by one of the late calls fails the last
        // assertion.
        int lines = bed.Logs.Entries.Count;

        foreach (var operation in new[] { failed, succeeded })
        {
            operation.Continue();
            operation.Done();
            operation.Abort();
        }
        // A late call could record a transition without effect until the next frame; this step
        // would let it show.
        bed.Host.Step();

        Assert.Equal((OperationStatus.Failed, "abort hot update operation", true), (failed.Status, failed.Error, failed.isAborted));
        Assert.Equal((OperationStatus.Succeeded, false), (succeeded.Status, succeeded.isAborted));
        Assert.Equal(lines, bed.Logs.Entries.Count);
    }

    [Fact]
    public void Download_progress_is_reported_while_the_files_arrive_not_only_at_the_end()
    {
        using var bed = new UpdateBed();
        using var server = new LoopbackPatchServer(bed.PatchFolder);
        // The bed has already initialised the manager. It is shut down and initialised again so
        // that the server's roots are in its options before a package is created.
        PackageManager.Shutdown();
        PackageManager.Initialize(bed.Options with { TrustedRoots = server.Roots });
        var built = bed.BuildResources("Res", "1", ("a/a.txt", new string('a', 3000)), ("b/b.txt", new string('b', 4000)), ("c/c.txt", new string('c', 5000)));
        // The largest file comes in steps, so the download is still running over many frames.
        var slow = built.Manifest.Bundles.MaxBy(b => b.Size)!;
        // Set before the operation starts and keyed by the request path, a slash and the bundle's
        // file name, so the download request meets it.
        server.Server.Faults.TrickleNext("/" + slow.FileName, 500, TimeSpan.FromMilliseconds(10));
        var script = new ScriptedDelegate();
        var shares = new List<float>();
        script.AfterProgress = (op, _) => shares.Add(op.Progress);
        var operation = Start(new VaelHotUpdateOperation(MakeHost(), PlayMode.Host, [new TestPackageInfo("Res", server.Remote)], script, 1, 0));
        bed.Run(() => operation.IsDone);

        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
        long total = built.Manifest.Bundles.Sum(b => b.Size);
        Assert.Equal(3, built.Manifest.Bundles.Count);
        // The totals are known before the first file arrives and must not change while the
        // download runs.
        Assert.All(script.Progress, p => Assert.Equal((3, total), (p.TotalCount, p.TotalBytes)));
        // At least one report must fall strictly between nothing and everything; reports at the
        // start and end alone would not do.
        Assert.Contains(script.Progress, p => p.CurrentBytes > 0 && p.CurrentBytes < total);
        // A list equal to its own sorted copy does not decrease. Equal neighbours are allowed,
        // since two reports may carry the same number.
        Assert.Equal(script.Progress.Select(p => p.CurrentBytes).Order(), script.Progress.Select(p => p.CurrentBytes));
        Assert.Equal(script.Progress.Select(p => p.CurrentCount).Order(), script.Progress.Select(p => p.CurrentCount));
        Assert.Equal((3, total), (script.Progress[^1].CurrentCount, script.Progress[^1].CurrentBytes));
        Assert.Contains(shares, s => s > 0f && s < 1f);
        Assert.Equal(shares.Order(), shares);
    }

    [Theory]
    [InlineData("abort", "abort hot update operation")]
    [InlineData("fail", "current state is DownloadPackagesFiles, can not handle trigger DownloadPackagesFiles")]
    public void Downloads_still_running_are_cancelled_when_the_update_stops_mid_download(string how, string expected)
    {
        using var bed = new UpdateBed();
        using var server = new LoopbackPatchServer(bed.PatchFolder);
        PackageManager.Shutdown();
        PackageManager.Initialize(bed.Options with { TrustedRoots = server.Roots });
        var built = bed.BuildResources("Res", "1", ("a/a.txt", new string('a', 3000)), ("b/b.txt", new string('b', 4000)), ("c/c.txt", new string('c', 5000)));
        // One file comes slowly, so the download is surely still running when the update stops.
        var slow = built.Manifest.Bundles.MaxBy(b => b.Size)!;
        server.Server.Faults.TrickleNext("/" + slow.FileName, 100, TimeSpan.FromMilliseconds(50));
        var script = new ScriptedDelegate();
        PackageDownloader? downloader = null;
        // Minus one means that the stop was not reached, which the range check below would catch.
        int doneAtStop = -1;
        script.AfterProgress = (op, detail) =>
        {
            // Waits for the first report with bytes in it, so a transfer is really under way, and
            // then acts once: the stored downloader blocks later calls.
            if (downloader is not null || detail.downloader!.CurrentDownloadBytes == 0) return;
            downloader = detail.downloader;
            doneAtStop = downloader.CurrentDownloadCount;
            if (how == "abort") op.Abort();
            else op.Continue();     // the download state permits only Done
        };
        var operation = Start(new VaelHotUpdateOperation(MakeHost(), PlayMode.Host, [new TestPackageInfo("Res", server.Remote)], script, 1, 0));
        // Waits for the downloader as well, because its cancellation need not be complete in the
        // same frame as the operation's end.
        bed.Run(() => operation.IsDone && downloader is { IsDone: true });

        Assert.Equal((OperationStatus.Failed, expected), (operation.Status, operation.Error));
        // At most two of the three files were done at the stop, so there was still a download to
        // cancel.
        Assert.InRange(doneAtStop, 0, 2);
        // Cancelled by the operation itself, before its packages were destroyed under it.
        Assert.Equal(OperationStatus.Failed, downloader!.Status);
        // The text tells a cancellation from a failed transfer, which would also leave the status
        // at Failed.
        Assert.Equal("download of package 'Res' cancelled", downloader.Error);
        Assert.Empty(PackageManager.Packages);
        Assert.Equal(how == "abort", operation.isAborted);
        Assert.Equal(0, PackageManager.RunningOperationCount);
        // The interrupted file must not appear under its final name, or a later run could take the
        // partial file for a finished one.
        Assert.False(File.Exists(Path.Combine(bed.CacheRoot, "Res", slow.FileName)));
    }

    /// <summary>
    /// Pairs the delegate call that throws with the error expected. The prefix names the state the
    /// machine was in, not the call: OnInitializedAllPackages gives InitializePackages.
    /// </summary>
    public static TheoryData<string, string> ThrowingSteps => new()
    {
        { "OnInitializedAllPackages", "InitializePackages failed: boom" },
        { "GetRemoteVersion", "UpdatePackagesVersion failed: boom" },
        { "OnClearedAllPackagesCache", "ClearPackagesCache failed: boom" },
        { "OnCreatedAllPackagesDownloader", "CreatePackagesDownloader failed: boom" },
    };

    [Theory]
    [MemberData(nameof(ThrowingSteps))]
    public void A_step_that_throws_fails_the_operation_with_the_step_and_the_error(string call, string expected)
    {
        using var bed = new UpdateBed();
        var info = ShippedPackage(bed, "Res");
        var script = new ScriptedDelegate();
        // This call returns a value and is scripted through a property of its own; the others are
        // answered through Steps.
        if (call == "GetRemoteVersion") script.RemoteVersion = _ => throw new InvalidOperationException("boom");
        else script.Steps[call] = _ => throw new InvalidOperationException("boom");
        var operation = Start(PlayMode.Host, [info], script);
        bed.Run(() => operation.IsDone);

        Assert.Equal((OperationStatus.Failed, expected), (operation.Status, operation.Error));
        Assert.Empty(PackageManager.Packages);
        // The error text holds just the message, so the exception must also reach the log.
        Assert.Contains(bed.Logs.Messages(LogLevel.Exception), m => m.Contains("boom", StringComparison.Ordinal));
        // The step that threw must not be run again.
        Assert.Equal(1, script.CallNames.Count(c => c == call));
    }

    [Fact]
    public void A_host_destroyed_between_steps_fails_the_next_step_instead_of_leaving_it_waiting()
    {
        using var bed = new UpdateBed();
        var host = new SceneObject("plain-host").AddComponent<PlainHost>();
        var script = new ScriptedDelegate();
        VaelHotUpdateOperation? held = null;
        // Keeps the operation without continuing it, which parks the machine between two steps
        // while its host is destroyed.
        script.Steps["OnInitializedAllPackages"] = op => held = op;     // answers later
        var operation = Start(new VaelHotUpdateOperation(host, PlayMode.Host, [ShippedPackage(bed, "Res")], script, 4, 0));
        bed.Run(() => held is not null);

        EngineObject.Destroy(host.SceneObject);
        // Destruction takes effect at the end of a frame, so without this step the host would
        // still be alive when Continue is called.
        bed.Host.Step();
        held!.Continue();
        bed.Run(() => operation.IsDone);

        // The error names the step that could not start and not the one that had finished. Without
        // a failure here the operation would wait for a routine that has no host to run it.
        Assert.Equal((OperationStatus.Failed, "UpdatePackagesVersion failed: the hot-update host was destroyed"), (operation.Status, operation.Error));
        Assert.Empty(PackageManager.Packages);
    }

    [Fact]
    public void The_version_request_carries_a_fresh_time_stamp_so_no_cache_answers()
    {
        using var bed = new UpdateBed();
        using var server = new LoopbackPatchServer(bed.PatchFolder);
        PackageManager.Shutdown();
        PackageManager.Initialize(bed.Options with { TrustedRoots = server.Roots });
        bed.BuildResources("Res", "1", ("a.txt", "a"));
        // Two complete updates, so their requests can be compared.
        for (int run = 0; run < 2; run++)
        {
            var operation = Start(PlayMode.Host, [new TestPackageInfo("Res", server.Remote)], new ScriptedDelegate());
            bed.Run(() => operation.IsDone);
            Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);
            // Success leaves the package in place, so it is removed to let the second run start
            // from the beginning and ask for the version again.
            PackageManager.DestroyPackage("Res");
        }

        var stamps = server.Requests.Where(r => r.StartsWith("GET /Res.version", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, stamps.Count);
        // The pattern covers the whole line: t must be the sole parameter, made of digits, and the
        // server must have answered 200.
        Assert.All(stamps, r => Assert.Matches(@"^GET /Res\.version\?t=\d+ -> 200$", r));
        // The stamps have to differ between runs, since two equal addresses could be answered from
        // a cache.
        Assert.NotEqual(stamps[0], stamps[1]);
    }

    /// <summary>
    /// Has no code of its own, so what follows its destruction is the operation's reaction alone.
    /// </summary>
    private sealed class PlainHost : Behaviour
    {
    }
}
