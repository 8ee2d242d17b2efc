using Engine;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;

namespace Platform.Tests.AssetPackages;

/// <summary>Updates against the real patch server over HTTPS on loopback, with its fault injection.</summary>
[Collection("Engine")]
public sealed class HttpsUpdateTests
{
    private static BuiltPackage BuildResources(PackageTestBed bed, string version, int bytes = 200_000)
    {
        var random = new Random(version.GetHashCode());
        string text = new(Enumerable.Range(0, bytes).Select(_ => (char)random.Next('a', 'z' + 1)).ToArray());
        string folder = bed.ResourceFolder("content-" + version, ("big/data.txt", text), ("small/a.txt", "small " + version));
        return bed.Builder.BuildPackage(PackageSource.FromResourceFolder("Res", version, folder), bed.PatchFolder);
    }

    [Fact]
    public void HostModeUpdateDownloadsOverHttpsAndASecondRunFetchesNothing()
    {
        var (bed, server) = HttpsPatchServer.StartWithBed();
        using (bed)
        using (server)
        {
            var built = BuildResources(bed, "1");
            var package = bed.HostPackage("Res", server.Remote);
            bed.UpdateToLatest(package);
            var downloader = bed.Download(package);
            Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
            Assert.Equal(2, downloader.CurrentDownloadCount);
            foreach (var bundle in built.Manifest.Bundles) Assert.Null(BundleStore.Verify(Path.Combine(package.CacheFolder, bundle.FileName), bundle));
            Assert.Contains(server.Requests, r => r.StartsWith("GET /Res.version?t=", StringComparison.Ordinal));

            bed.StartManager();
            package = bed.HostPackage("Res", server.Remote);
            int before = server.Requests.Count;
            bed.UpdateToLatest(package);
            Assert.Equal(0, package.CreateDownloader(4, 0).TotalDownloadCount);
            Assert.Equal(1, server.Requests.Count - before);   // only the version was asked for
        }
    }

    [Fact]
    public void DownloadCutOffMidwayResumesWithARangeRequest()
    {
        var (bed, server) = HttpsPatchServer.StartWithBed();
        using (bed)
        using (server)
        {
            var built = BuildResources(bed, "1");
            var big = built.Manifest.Bundles.MaxBy(b => b.Size)!;
            var package = bed.HostPackage("Res", server.Remote);
            bed.UpdateToLatest(package);
            server.Server.Faults.TruncateNext("/" + big.FileName, big.Size / 2);
            var retries = new List<string>();
            package.SetBeforeRetryHook(retries.Add);
            var downloader = package.CreateDownloader(2, 2);
            downloader.BeginDownload();
            string final = Path.Combine(package.CacheFolder, big.FileName);
            bed.Run(() =>
            {
                if (File.Exists(final)) Assert.Null(BundleStore.Verify(final, big));
                return downloader.IsDone;
            }, frameSeconds: 0.25f);

            Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
            Assert.Equal([server.Root + "/" + big.FileName], retries);
            Assert.Null(BundleStore.Verify(final, big));
            Assert.Contains(server.Requests, r => r == $"GET /{big.FileName} -> 206");
        }
    }

    [Fact]
    public void ServerErrorsAreRetriedUntilTheBudgetRunsOut()
    {
        var (bed, server) = HttpsPatchServer.StartWithBed();
        using (bed)
        using (server)
        {
            var built = BuildResources(bed, "1", bytes: 1000);
            var package = bed.HostPackage("Res", server.Remote);
            bed.UpdateToLatest(package);
            var small = built.Manifest.Bundles.MinBy(b => b.Size)!;
            server.Server.Faults.FailNext("/" + small.FileName, 3, 503);
            var errors = new List<(string File, string Error)>();
            var downloader = package.CreateDownloader(4, retryCount: 2);
            downloader.OnDownloadError = (f, e) => errors.Add((f, e));
            downloader.BeginDownload();
            bed.Run(() => downloader.IsDone, frameSeconds: 0.25f);

            Assert.Equal(OperationStatus.Failed, downloader.Status);
            var (file, error) = Assert.Single(errors);
            Assert.Equal(small.FileName, file);
            Assert.Contains("503", error);
            Assert.Equal(3, server.Requests.Count(r => r == $"GET /{small.FileName} -> 503"));
            Assert.False(File.Exists(Path.Combine(package.CacheFolder, small.FileName)));
        }
    }

    [Fact]
    public void HtmlErrorPageInPlaceOfABundleIsRefused()
    {
        var (bed, server) = HttpsPatchServer.StartWithBed();
        using (bed)
        using (server)
        {
            var built = BuildResources(bed, "1", bytes: 1000);
            var package = bed.HostPackage("Res", server.Remote);
            bed.UpdateToLatest(package);
            var small = built.Manifest.Bundles.MinBy(b => b.Size)!;
            server.Server.Faults.HtmlPageNext("/" + small.FileName);
            var downloader = bed.Download(package, parallel: 1, retries: 0);
            Assert.Equal(OperationStatus.Failed, downloader.Status);
            Assert.Contains(small.FileName, downloader.Error);
            Assert.False(File.Exists(Path.Combine(package.CacheFolder, small.FileName)));
        }
    }

    [Fact]
    public void StalledRequestTimesOutAndIsRetried()
    {
        var (bed, server) = HttpsPatchServer.StartWithBed();
        using (bed)
        using (server)
        {
            var built = BuildResources(bed, "1", bytes: 1000);
            var package = bed.HostPackage("Res", server.Remote);
            bed.UpdateToLatest(package);
            var small = built.Manifest.Bundles.MinBy(b => b.Size)!;
            server.Server.Faults.StallNext("/" + small.FileName, TimeSpan.FromSeconds(10));
            var downloader = package.CreateDownloader(4, retryCount: 1, timeoutSeconds: 1);
            downloader.BeginDownload();
            bed.Run(() => downloader.IsDone, frameSeconds: 0.25f);
            Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
            Assert.Contains(bed.Logs.Messages(LogLevel.Warning), m => m.Contains("timed out", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void CertificateFromAnUntrustedAuthorityIsRefused()
    {
        using var bed = new PackageTestBed(roots: new Engine.Net.TrustedRoots());   // the system store only
        using var server = new HttpsPatchServer(bed.PatchFolder);
        BuildResources(bed, "1", bytes: 100);
        var package = bed.HostPackage("Res", server.Remote);
        var request = bed.Complete(package.RequestPackageVersionAsync());
        Assert.Equal(OperationStatus.Failed, request.Status);
        Assert.Contains("could not be fetched", request.Error);
    }

    [Fact]
    public void CodePackageOverHttpsLoadsIntoTheCodeRuntimeAndRuns()
    {
        var (bed, server) = HttpsPatchServer.StartWithBed();
        using (bed)
        using (server)
        {
            string code = bed.Folder("code");
            foreach (string file in new[] { "PatchFixture.dll", "PatchFixture.pdb" })
                File.Copy(Path.Combine(AppContext.BaseDirectory, "fixtures", "v2", file), Path.Combine(code, file));
            bed.Builder.BuildPackage(PackageSource.FromCodeFolder("Code", "1", code), bed.PatchFolder);
            var package = bed.HostPackage("Code", server.Remote);
            bed.UpdateToLatest(package);
            Assert.Equal(OperationStatus.Succeeded, bed.Download(package).Status);

            string tag = Platform.AssetPackages.Building.ContentConventions.Default.CodeTag;
            var first = package.GetAssetInfos(tag)[0];
            var handle = bed.Complete(package.LoadAllAssetsAsync(first.Address));
            Assert.True(handle.Status == OperationStatus.Succeeded, handle.Error);
            var byName = handle.AllAssetObjects.Cast<TextAsset>().ToDictionary(t => t.Name);
            Platform.Code.CodeRuntime.BeginLaunch();
            var assembly = Platform.Code.CodeRuntime.LoadAssembly(byName["PatchFixture.dll"].ToArray(), byName["PatchFixture.pdb"].ToArray());
            handle.Release();
            PackageManager.DestroyPackage("Code");

            var type = assembly.GetType("PatchFixture.FixtureComponent")!;
            var component = new SceneObject("game").AddComponent(type);
            bed.Host.StepFrames(2);
            Assert.Equal(2, (int)type.GetProperty("BuildNumber")!.GetValue(component)!);
        }
    }
}
