using Engine;
using HotUpdate.Tests.Support;
using Vael.Runtime;

namespace HotUpdate.Tests;

[Collection("Engine")]
public sealed class BuiltinServicesTests
{
    private const string Manifest = """
        {
          "BuildinFiles": [
            { "PackageName": "Res", "FileName": "a.bundle", "FileCRC32": "0a1b2c3d" },
            { "PackageName": "Res", "FileName": "b.bundle", "FileCRC32": "ffffffff" },
            { "PackageName": "Code", "FileName": "c.bundle", "FileCRC32": "12345678" }
          ],
          "BuildinVersions": [
            { "PackageName": "Res", "Version": "1.0" },
            { "PackageName": "VersionOnly", "Version": "7" }
          ]
        }
        """;

    [Theory]
    [InlineData(false, "Res", "a.bundle", "anything", true)]       // CRC comparison off: listed is enough
    [InlineData(true, "Res", "a.bundle", "0a1b2c3d", true)]
    [InlineData(true, "Res", "a.bundle", "0A1B2C3D", false)]       // exact text: letter case counts
    [InlineData(false, "Res", "c.bundle", "12345678", false)]      // listed, but for another package
    [InlineData(false, "Missing", "a.bundle", "0a1b2c3d", false)]
    [InlineData(false, "VersionOnly", "a.bundle", "0a1b2c3d", false)] // a version alone lists no file
    public void Query_answers_from_the_manifest(bool compareCrc, string package, string file, string crc, bool expected)
    {
        using var bed = new UpdateBed();
        File.WriteAllText(Path.Combine(bed.Resources, "BuildinFileManifest.json"), Manifest);
        var service = new DefaultBuildinQueryServices(compareCrc);
        Assert.Equal(expected, service.Query(package, file, crc));
    }

    [Fact]
    public void Versions_come_from_the_manifest_or_are_empty()
    {
        using var bed = new UpdateBed();
        File.WriteAllText(Path.Combine(bed.Resources, "BuildinFileManifest.json"), Manifest);
        var service = new DefaultBuildinQueryServices(false);
        Assert.Equal(("1.0", "7", ""), (service.GetVersion("Res"), service.GetVersion("VersionOnly"), service.GetVersion("Code")));
    }

    [Fact]
    public void Without_the_resource_the_service_is_empty()
    {
        using var bed = new UpdateBed();
        var service = new DefaultBuildinQueryServices(true);
        Assert.False(service.Query("Res", "a.bundle", "0a1b2c3d"));
        Assert.Equal("", service.GetVersion("Res"));
    }

    [Theory]
    [InlineData("""{ "BuildinFiles": [ { "PackageName": "Res", "FileName": "a.bundle" }, { "PackageName": "Res", "FileName": "a.bundle" } ] }""",
        "BuildinFileManifest: BuildinFiles[1] lists file 'a.bundle' of package 'Res' a second time.")]
    [InlineData("""{ "BuildinVersions": [ { "PackageName": "Res", "Version": "1" }, { "PackageName": "Res", "Version": "2" } ] }""",
        "BuildinFileManifest: BuildinVersions[1] lists package 'Res' a second time.")]
    [InlineData("""{ "BuildinFiles": [ { "PackageName": "Res" } ] }""", "BuildinFileManifest: BuildinFiles[0] needs a PackageName and a FileName.")]
    [InlineData("""{ "BuildinFiles": [ { "PackageName": "Res", "FileName": "a.bundle" }, null ] }""", "BuildinFileManifest: BuildinFiles[1] needs a PackageName and a FileName.")]
    [InlineData("""{ "BuildinFiles": [ { "PackageName": "", "FileName": "a.bundle" } ] }""", "BuildinFileManifest: BuildinFiles[0] needs a PackageName and a FileName.")]
    [InlineData("""{ "BuildinVersions": [ null ] }""", "BuildinFileManifest: BuildinVersions[0] needs a PackageName.")]
    [InlineData("""{ "BuildinVersions": [ { "PackageName": "Res", "Version": "1" }, { "PackageName": "", "Version": "2" } ] }""", "BuildinFileManifest: BuildinVersions[1] needs a PackageName.")]
    [InlineData("""{ "BuildinVersions": [ { "Version": "2" } ] }""", "BuildinFileManifest: BuildinVersions[0] needs a PackageName.")]
    public void A_bad_manifest_is_refused_by_the_constructor_with_a_clear_text(string json, string expected)
    {
        using var bed = new UpdateBed();
        File.WriteAllText(Path.Combine(bed.Resources, "BuildinFileManifest.json"), json);
        var error = Assert.Throws<InvalidDataException>(() => new DefaultBuildinQueryServices(false));
        Assert.Equal(expected, error.Message);
        // The operation that makes the service fails to construct in the same way.
        var host = new SceneObject("hot").AddComponent<VaelHotUpdater>();
        Assert.Throws<InvalidDataException>(() => new VaelHotUpdateOperation(host, Platform.AssetPackages.PlayMode.Host, [], new ScriptedDelegate(), 4, 0));
    }

    [Fact]
    public void Json_that_does_not_fit_names_the_file()
    {
        using var bed = new UpdateBed();
        File.WriteAllText(Path.Combine(bed.Resources, "BuildinFileManifest.json"), """{ "BuildinFiles": 5 }""");
        var error = Assert.Throws<FormatException>(() => new DefaultBuildinQueryServices(false));
        Assert.Contains("BuildinFileManifest", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("https://cdn.example", null, "https://cdn.example/Android/1.2.3/a.bundle", "https://cdn.example/Android/1.2.3/a.bundle")]
    [InlineData("https://cdn.example", "", "https://cdn.example/Android/1.2.3/a.bundle", "https://cdn.example/Android/1.2.3/a.bundle")]
    [InlineData("https://cdn.example", "https://backup", "https://cdn.example/Android/1.2.3/a.bundle", "https://backup/Android/1.2.3/a.bundle")]
    [InlineData("https://cdn.example/", null, "https://cdn.example//Android/1.2.3/a.bundle", "https://cdn.example//Android/1.2.3/a.bundle")] // joined unchanged
    public void Remote_addresses_are_host_platform_version_and_file(string host, string? fallback, string main, string second)
    {
        using var bed = new UpdateBed();
        var service = new DefaultRemoteServices(host, fallback);
        Assert.Equal((main, second), (service.GetMainAddress("a.bundle"), service.GetFallbackAddress("a.bundle")));
        Assert.Equal("Android", PlatformHelper.GetPlatformName());
    }

    [Fact]
    public void Editor_only_helper_says_so()
    {
        var error = Assert.Throws<NotSupportedException>(() => BundlexEditorHelper.GetCollectAsset("Res"));
        Assert.Contains("works only inside the engine's editor", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_operations_default_service_counts_a_listed_file_as_built_in_whatever_its_crc_text()
    {
        using var bed = new UpdateBed();
        var built = bed.BuildResources("Res", "1", ("ui/a.txt", "a"), ("b.txt", "b"));
        bed.ShipBuiltin(built);
        string path = Path.Combine(bed.Resources, "BuildinFileManifest.json");
        var manifest = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(path));
        foreach (var file in manifest["BuildinFiles"]!) file["FileCRC32"] = "not-the-crc";
        File.WriteAllText(path, manifest.ToString());
        var host = new SceneObject("hot").AddComponent<VaelHotUpdater>();
        var operation = new VaelHotUpdateOperation(host, Platform.AssetPackages.PlayMode.Host, [new TestPackageInfo("Res", bed.Remote)], new ScriptedDelegate(), 4, 0);
        Assert.True(operation.defaultBuildinQueryServices.Query("Res", built.Manifest.Bundles[0].FileName, built.Manifest.Bundles[0].Crc32));

        Platform.AssetPackages.PackageManager.StartOperation(operation);
        bed.Run(() => operation.IsDone);

        Assert.True(operation.Status == Platform.AssetPackages.OperationStatus.Succeeded, operation.Error);
        Assert.Equal(0, operation.totalDownloadCount);
        Assert.False(Directory.Exists(Path.Combine(bed.CacheRoot, "Res")) && Directory.EnumerateFiles(Path.Combine(bed.CacheRoot, "Res"), "*.bundle").Any());
    }
}
