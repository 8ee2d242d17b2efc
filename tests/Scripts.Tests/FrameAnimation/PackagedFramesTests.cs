/*
 * Bakes the fixture, builds it into a signed package and loads it back through PackageManager in
 * offline mode. The loaded assets then become a BakedFileSource, from which BakedFrames reads a
 * skeleton and a sheet. The built-in copy has to be on disk before the manager is initialised with
 * its folder. PackageManager and Log are process-wide, so the test shuts down the one and removes
 * its sink from the other.
 */
using System.Diagnostics;
using Engine;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;
using SpineToFrameAnimation;

namespace Scripts.Tests.FrameAnimation;

/// <summary>The baked fixture shipped in a real resource package (built and signed by the patch builder, read offline
/// through the package manager) loads as it does from the resources.</summary>
[Collection("Engine")]
public sealed class PackagedFramesTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so runs can't read each other's
    /// packages or keys.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "frame-package-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The manager is shut down before its folders are deleted. An IOException, such as from a
        // file still in use, leaves the temporary folder behind without failing the test.
        PackageManager.Shutdown();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_skeleton_and_a_sheet_load_from_the_assets_a_package_gives()
    {
        string content = Path.Combine(_root, "content");
        FrameFixture.Bake(_root, Path.Combine(content, "frames", FrameFixture.Name), vertexRecords: false);
        string data = Path.Combine(_root, "data"), resources = Path.Combine(data, "Resources");
        Directory.CreateDirectory(resources);
        // One key pair serves both ends: the builder signs with it, and the manager gets its
        // public half as ManifestPublicKeyPem.
        var key = PatchSigningKey.LoadOrCreate(Path.Combine(_root, "keys", "signing.pem"));
        var built = new PatchBuilder(key).BuildPackage(PackageSource.FromResourceFolder("Frames", "1", content), Path.Combine(_root, "patch"));
        PatchBuilder.WriteBuiltinCopy([built], Path.Combine(data, "BuiltinPackages"), Path.Combine(resources, "BuildinFileManifest.json"));
        var logs = new CapturingLogSink();
        Log.AddSink(logs);
        using var host = new HeadlessHost(new EngineOptions { ResourcesFolder = resources, DataPath = data, PersistentDataPath = Path.Combine(_root, "user") });
        try
        {
            // Drops any state the static manager still holds before it is given this test's
            // folders.
            PackageManager.Shutdown();
            PackageManager.Initialize(new PackageManagerOptions
            {
                CacheFolder = Path.Combine(_root, "user", "Packages"),
                BuiltinFolder = Path.Combine(data, "BuiltinPackages"),
                ManifestPublicKeyPem = key.PublicKeyPem,
            });
            var package = PackageManager.CreatePackage("Frames");
            var init = package.InitializeAsync(new OfflineModeParameters());
            Run(host, () => init.IsDone);
            Assert.True(init.Status == OperationStatus.Succeeded, init.Error);
            // The address starts with "Resources/" although the content folder has no such level.
            // Naming the one frames file yields the set of assets from which both the skeleton and
            // the sheet are read below.
            var handle = package.LoadAllAssetsAsync($"Resources/frames/{FrameFixture.Name}/{FrameFixture.Name}{BakedFrames.FramesSuffix}");
            Run(host, () => handle.IsDone);
            Assert.True(handle.Status == OperationStatus.Succeeded, handle.LastError);

            var source = BakedFileSource.FromAssets(handle.AllAssetObjects, "package 'Frames'");
            var frames = BakedFrames.LoadSkeleton(source, FrameFixture.Name)!;
            Assert.Equal(["attack", "idle"], frames.Animations.Select(a => a.name));
            Span<System.Numerics.Vector4> corners = stackalloc System.Numerics.Vector4[4];
            // Animation 0 is attack, as the order asserted above shows, so frame 3 is compared
            // with attack colour 3.
            FrameAnimationShaders.DecodeSprite(frames.AtlasInfos[0], frames.Animations[0].frames[3].spriteIndex, corners);
            Assert.Equal(FrameFixture.AttackColours[3], SkeletonPlayerTests.AtlasColour(frames.AtlasInfos[0], corners));
            var sheet = BakedFrames.LoadSheet(source, "idle")!;
            Assert.Equal(2, sheet.frameCount);
            Assert.DoesNotContain(logs.Entries, e => e.Level == LogLevel.Error);
            handle.Release();
        }
        finally { Log.RemoveSink(logs); }
    }

    /// <summary>
    /// Steps the host until the operation is done, testing before each step. The 30 s limit is
    /// wall-clock time, because simulated time says nothing about how long file work takes; the
    /// yield lets other threads run.
    /// </summary>
    private static void Run(HeadlessHost host, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("The package did not answer in time.");
            host.Step(1f / 60f);
            Thread.Yield();
        }
    }
}
