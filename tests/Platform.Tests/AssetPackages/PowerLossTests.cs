using Engine;
using Platform.AssetPackages;
using Platform.AssetPackages.Building;

namespace Platform.Tests.AssetPackages;

/// <summary>What a power cut can leave in the cache once files are no longer flushed before their rename: a file at its
/// final name with no data (zero length) or with the right length but zeros. Every read checks the file, so the next
/// run finds it and fetches it again; nothing damaged is ever used.</summary>
[Collection("Engine")]
public sealed class PowerLossTests
{
    public enum Leftover { BundleZeroLength, BundleZeroFilled, ManifestZeroLength, VersionZeroLength }

    [Theory]
    [InlineData(Leftover.BundleZeroLength)]     // the downloader sees the wrong size and fetches it again
    [InlineData(Leftover.BundleZeroFilled)]     // the size fits; the check on load drops it and fetches it again
    [InlineData(Leftover.ManifestZeroLength)]   // refused as unsigned and fetched again
    [InlineData(Leftover.VersionZeroLength)]    // the cache is ignored and the package starts afresh
    public void A_file_that_lost_its_data_is_fetched_again_on_the_next_run(Leftover leftover)
    {
        using var bed = new PackageTestBed();
        string content = bed.ResourceFolder("content", ("ui/title.txt", "title " + new string('t', 5000)), ("sound/beep.txt", "beep " + new string('b', 3000)));
        var built = bed.Builder.BuildPackage(PackageSource.FromResourceFolder("Res", "1", content), bed.PatchFolder);
        var remote = FolderRemote.ForFolder(bed.PatchFolder);
        var package = bed.HostPackage("Res", remote);
        bed.UpdateToLatest(package);
        Assert.Equal(OperationStatus.Succeeded, bed.Download(package).Status);
        var bundle = built.Manifest.Bundles.MaxBy(b => b.Size)!;
        string damaged = Path.Combine(package.CacheFolder, leftover switch
        {
            Leftover.ManifestZeroLength => PackageFileNames.ManifestFile("Res", "1"),
            Leftover.VersionZeroLength => PackageFileNames.VersionFile("Res"),
            _ => bundle.FileName,
        });
        Assert.True(File.Exists(damaged));
        File.WriteAllBytes(damaged, leftover == Leftover.BundleZeroFilled ? new byte[bundle.Size] : []);

        bed.StartManager();
        package = bed.HostPackage("Res", remote);
        bed.UpdateToLatest(package);
        var downloader = bed.Download(package);
        Assert.True(downloader.Status == OperationStatus.Succeeded, downloader.Error);
        Assert.Equal(leftover == Leftover.BundleZeroLength ? 1 : 0, downloader.TotalDownloadCount);
        var title = bed.Complete(package.LoadAllAssetsAsync("Resources/ui/title.txt"));
        var beep = bed.Complete(package.LoadAllAssetsAsync("Resources/sound/beep.txt"));

        Assert.True(title.Status == OperationStatus.Succeeded, title.Error);
        Assert.True(beep.Status == OperationStatus.Succeeded, beep.Error);
        Assert.StartsWith("title ", ((TextAsset)title.AssetObject!).Text, StringComparison.Ordinal);
        Assert.StartsWith("beep ", ((TextAsset)beep.AssetObject!).Text, StringComparison.Ordinal);
        foreach (var b in built.Manifest.Bundles) Assert.Null(BundleStore.Verify(Path.Combine(package.CacheFolder, b.FileName), b));
        Assert.Equal("1", File.ReadAllText(Path.Combine(package.CacheFolder, PackageFileNames.VersionFile("Res"))));
        Assert.True(new FileInfo(Path.Combine(package.CacheFolder, PackageFileNames.ManifestFile("Res", "1"))).Length > 0);
    }
}
