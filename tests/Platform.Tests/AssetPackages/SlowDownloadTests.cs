/*
 * Tests the package downloader's minimum speed and the settings that control it. Each download
 * test shares one SteppedClock with a test bed and an HTTPS patch server, publishes a package with
 * a single bundle, and has the server trickle that bundle. bed.Run waits for a condition on the
 * real-time transfer, while clock.Advance alone moves the time the limits are measured against.
 * The remaining tests build PackageManagerOptions in code or from the settings resource, and check
 * defaults, accepted values and refusals.
 */
using Engine;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;

namespace Platform.Tests.AssetPackages;

/// <summary>A server that trickles a file: the attempt fails as too slow and ends in the retry path, the bar moves with
/// every read, and what came is in the part file for the resume. The download clock is stepped by hand; the server's
/// trickle runs in real time, slow enough that the bytes seen stay well below the window's minimum.</summary>
[Collection("Engine")]
public sealed class SlowDownloadTests
{
    /// <summary>
    /// Walks one attempt through three moments of the stepped clock: 0 s, 1.5 s and 30.5 s. With
    /// the default limits these are before the part file is written, after it is written, and after
    /// the 30 s window has closed.
    /// </summary>
    [Fact]
    public void A_trickle_fails_its_attempt_as_too_slow_and_the_retry_resumes_from_the_bytes_that_came()
    {
        var clock = new SteppedClock();
        var (bed, server) = HttpsPatchServer.StartWithBed(o => o with { DownloadClock = clock });
        using (bed)
        using (server)
        {
            // A fixed seed gives the same text on each run. Random letters carry about 4.7 bits
            // each, so 40,000 of them cannot pack below roughly 23 KB, and at 8 bytes per 20 ms
            // the bundle would need nearly a minute. The trickle therefore cannot finish before
            // the clock is stepped.
            var random = new Random(5);
            string text = new(Enumerable.Range(0, 40_000).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray());
            var built = bed.Builder.BuildPackage(PackageSource.FromResourceFolder("Res", "1", bed.ResourceFolder("content", ("big/data.txt", text))), bed.PatchFolder);
            var bundle = Assert.Single(built.Manifest.Bundles);
            var package = bed.HostPackage("Res", server.Remote);
            bed.UpdateToLatest(package);
            // Must be set before the download begins. At 8 bytes per 20 ms it takes about 2.5 s of
            // real time to reach 1024 bytes, which is the room the steps below have before the
            // attempt would count as fast enough.
            server.Server.Faults.TrickleNext("/" + bundle.FileName, 8, TimeSpan.FromMilliseconds(20));
            var reports = new List<(int Count, long Bytes)>();
            var retries = new List<string>();
            package.SetBeforeRetryHook(retries.Add);
            // One retry is just enough: the trickled attempt uses up the first try and the resume
            // is the second.
            var downloader = package.CreateDownloader(1, retryCount: 1);
            downloader.OnDownloadProgress = (_, count, _, bytes) => reports.Add((count, bytes));
            downloader.BeginDownload();
            string part = Path.Combine(package.CacheFolder, bundle.FileName + PackageFileNames.PartialExtension);

            // The clock has not moved: only the reads themselves can move the bar.
            bed.Run(() => downloader.CurrentDownloadBytes >= 24);
            // A finished count of 0 with bytes above 0 shows that progress was reported from
            // inside the bundle, not only at its end.
            Assert.Contains(reports, r => r.Count == 0 && r.Bytes > 0 && r.Bytes < bundle.Size);
            // Length throws for a missing file, so this also proves that the part file already
            // exists. The 24 or more bytes seen so far have not been written to it.
            Assert.Equal(0, new FileInfo(part).Length);

            // A second without a full buffer: what came goes to the part file while the download still runs.
            clock.Advance(TimeSpan.FromSeconds(1.5));
            // A new FileInfo is made on each poll because an instance keeps the length it first
            // read.
            bed.Run(() => new FileInfo(part).Length > 0);
            // 1.5 s is past the 1 s write interval but far inside the 30 s window, so the write
            // must not have ended the attempt.
            Assert.Equal(OperationStatus.Processing, downloader.Status);
            Assert.Empty(retries);

            // The rest of the window: far fewer than 1 KiB came in 30 s.
            clock.Advance(TimeSpan.FromSeconds(29));
            // The clock now stands at 1.5 + 29 = 30.5 s, just past the window, so the hook is
            // called once.
            bed.Run(() => retries.Count == 1, frameSeconds: 0.25f);
            long kept = new FileInfo(part).Length;
            // At least the 24 bytes already seen must have been kept, and fewer than the 1024 that
            // would have met the minimum.
            Assert.InRange(kept, 24, 1023);
            bed.Run(() => downloader.IsDone, frameSeconds: 0.25f);

            Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
            Assert.Null(BundleStore.Verify(Path.Combine(package.CacheFolder, bundle.FileName), bundle));
            Assert.Contains(bed.Logs.Messages(LogLevel.Warning), m => m.StartsWith("Retrying", StringComparison.Ordinal)
                && m.Contains("fewer than 1024 bytes in 30 s (too slow)", StringComparison.Ordinal));
            // The server logs a request when it is over: the trickled one ends once the server notices the client
            // gone, which may come after the resume.
            List<string> BundleRequests() => server.Requests.Where(r => r.StartsWith($"GET /{bundle.FileName} ", StringComparison.Ordinal)).ToList();
            bed.Run(() => BundleRequests().Count >= 2, frameSeconds: 0.25f);
            var requests = BundleRequests();
            Assert.Equal(2, requests.Count);
            // Status 206 is Partial Content, so one of the two requests asked for a range instead
            // of the whole file.
            Assert.Single(requests, $"GET /{bundle.FileName} -> 206");   // the resume asked only for what the part lacked
            // Comparing the reports with their sorted copy shows that the byte count never went
            // back, not even when the retry took over.
            Assert.Equal(reports.Select(r => r.Bytes).Order(), reports.Select(r => r.Bytes));
        }
    }

    [Fact]
    public void A_download_that_keeps_above_the_minimum_is_never_cut_however_long_it_takes()
    {
        var clock = new SteppedClock();
        // The minimum is lowered to 100 bytes so that a single 200-byte step is enough to satisfy
        // a window.
        var (bed, server) = HttpsPatchServer.StartWithBed(o => o with { DownloadClock = clock, SlowDownloadMinimumBytes = 100 });
        using (bed)
        using (server)
        {
            string content = bed.ResourceFolder("content", ("big/data.txt", new string('q', 3000)));
            var bundle = Assert.Single(bed.Builder.BuildPackage(PackageSource.FromResourceFolder("Res", "1", content), bed.PatchFolder).Manifest.Bundles);
            var package = bed.HostPackage("Res", server.Remote);
            bed.UpdateToLatest(package);
            server.Server.Faults.TrickleNext("/" + bundle.FileName, 200, TimeSpan.FromMilliseconds(10));
            // With no retries, a single cut would fail the whole download, so success below means
            // no attempt was cut.
            var downloader = package.CreateDownloader(1, retryCount: 0);
            downloader.BeginDownload();
            // Each window of the stepped clock sees at least one 200-byte step of the real-time trickle.
            long seen = 0;
            bed.Run(() =>
            {
                // The clock moves only after more than 200 new bytes. If the count grows in exact
                // 200s, 200 is not enough and the first step comes at 400, the next at 800.
                if (downloader.CurrentDownloadBytes > seen + 200)
                {
                    seen = downloader.CurrentDownloadBytes;
                    clock.Advance(TimeSpan.FromSeconds(30));
                }
                return downloader.IsDone;
            });

            Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
            // The date is SteppedClock's start. 60 s means at least two 30 s steps, so the
            // download outlived more than one window.
            Assert.True(clock.GetUtcNow() - new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero) >= TimeSpan.FromSeconds(60));
        }
    }

    /// <summary>
    /// The first value picks an arm of the switch in the test; the second is the parameter name the
    /// exception must carry.
    /// </summary>
    public static TheoryData<string, string> BadLimits => new()
    {
        { "window zero", "SlowDownloadWindow" },
        { "window over an hour", "SlowDownloadWindow" },
        { "negative minimum", "SlowDownloadMinimumBytes" },
        { "part interval zero", "PartWriteInterval" },
        { "part interval over a minute", "PartWriteInterval" },
        { "no clock", "DownloadClock" },
    };

    [Theory]
    [MemberData(nameof(BadLimits))]
    public void Limits_out_of_range_are_refused_naming_the_setting(string fault, string setting)
    {
        var options = new PackageManagerOptions { CacheFolder = "c", BuiltinFolder = "b" };
        // Pins the defaults, which the trickle test above relies on for its 1 s, 30 s and 1024
        // bytes.
        Assert.Equal((TimeSpan.FromSeconds(30), 1024, TimeSpan.FromSeconds(1), TimeProvider.System),
            (options.SlowDownloadWindow, options.SlowDownloadMinimumBytes, options.PartWriteInterval, options.DownloadClock));
        // Each change is wrapped in a delegate so that it throws inside the assertion. The last
        // arm takes any label not listed, so a new case needs its own arm.
        Action make = fault switch
        {
            "window zero" => () => _ = options with { SlowDownloadWindow = TimeSpan.Zero },
            "window over an hour" => () => _ = options with { SlowDownloadWindow = TimeSpan.FromMinutes(61) },
            "negative minimum" => () => _ = options with { SlowDownloadMinimumBytes = -1 },
            "part interval zero" => () => _ = options with { PartWriteInterval = TimeSpan.Zero },
            "part interval over a minute" => () => _ = options with { PartWriteInterval = TimeSpan.FromSeconds(61) },
            _ => () => _ = options with { DownloadClock = null! },
        };
        // ThrowsAny also accepts types derived from ArgumentException, such as those for null or
        // out-of-range values.
        var error = Assert.ThrowsAny<ArgumentException>(make);
        Assert.Equal(setting, error.ParamName);
        Assert.Contains(setting, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// 1e300 is a valid double but far beyond what a TimeSpan holds, so it must end in the same
    /// named refusal as 0 and not in an overflow error.
    /// </summary>
    [Theory]
    [InlineData("""{ "slowDownloadWindowSeconds": 0 }""", "PackageManagerSettings: slowDownloadWindowSeconds is refused")]
    [InlineData("""{ "slowDownloadWindowSeconds": 1e300 }""", "PackageManagerSettings: slowDownloadWindowSeconds is refused")]
    [InlineData("""{ "slowDownloadMinimumBytes": -5 }""", "PackageManagerSettings: slowDownloadMinimumBytes is refused")]
    [InlineData("""{ "partWriteIntervalSeconds": -1 }""", "PackageManagerSettings: partWriteIntervalSeconds is refused")]
    public void Settings_resource_with_a_bad_limit_is_refused_naming_the_field(string json, string expected)
    {
        // The bed comes first because the file is written to its resource folder, where
        // FromResources looks for it.
        using var bed = new PackageTestBed();
        File.WriteAllText(Path.Combine(bed.Resources, "PackageManagerSettings.json"), json);
        var error = Assert.Throws<InvalidDataException>(() => PackageManagerOptions.FromResources());
        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_resource_sets_the_limits_in_seconds_and_bytes()
    {
        using var bed = new PackageTestBed();
        File.WriteAllText(Path.Combine(bed.Resources, "PackageManagerSettings.json"),
            """{ "slowDownloadWindowSeconds": 12.5, "slowDownloadMinimumBytes": 0, "partWriteIntervalSeconds": 0.25 }""");
        // Fractions of a second must survive the conversion, and a minimum of 0 is accepted
        // although negative values are refused.
        var options = PackageManagerOptions.FromResources();
        Assert.Equal((TimeSpan.FromSeconds(12.5), 0, TimeSpan.FromSeconds(0.25)), (options.SlowDownloadWindow, options.SlowDownloadMinimumBytes, options.PartWriteInterval));
    }
}
