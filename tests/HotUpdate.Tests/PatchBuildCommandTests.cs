using Engine;
using HotUpdate.Tests.Support;
using PatchServer;
using Platform.AssetPackages;
using Vael.Runtime;

namespace HotUpdate.Tests;

/// <summary>The patch server's "build" verb makes folders that the hot update accepts as they are.</summary>
[Collection("Engine")]
public sealed class PatchBuildCommandTests
{
    private static readonly string FixtureFolder = Path.Combine(AppContext.BaseDirectory, "fixtures", "patchgame");

    [Fact]
    public void Built_packages_and_built_in_copies_update_offline_and_load_the_game()
    {
        using var bed = new UpdateBed();
        string resources = bed.Sub("content");
        Directory.CreateDirectory(Path.Combine(resources, "ui"));
        File.WriteAllText(Path.Combine(resources, "ui", "panel.txt"), "panel");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = BuildCommand.Run(["--out", bed.PatchFolder, "--key", bed.Key.FilePath,
            "--package", "Code:1:code:" + FixtureFolder, "--package", "Res:1:resources:" + resources,
            "--builtin", bed.BuiltinRoot, "--builtin-manifest", Path.Combine(bed.Resources, "BuildinFileManifest.json")], output, error);

        Assert.True(code == 0, error.ToString());
        Assert.Contains(bed.Key.PublicKeyPem.Trim(), output.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(bed.PatchFolder, "Code_1.manifest")));
        Assert.Equal("1", File.ReadAllText(Path.Combine(bed.PatchFolder, "Res.version")));

        var host = new SceneObject("hot").AddComponent<VaelHotUpdater>();
        var operation = new VaelHotUpdateOperation(host, PlayMode.Offline, [new TestPackageInfo("Code"), new TestPackageInfo("Res")], new ScriptedDelegate(), 4, 0);
        PackageManager.StartOperation(operation);
        bed.Run(() => operation.IsDone);
        Assert.True(operation.Status == OperationStatus.Succeeded, operation.Error);

        var loader = new HotUpdateDllsLoader("Code");
        var handle = loader.StartLoadAssets()!;
        bed.Run(() => handle.IsDone);
        Platform.Code.CodeRuntime.BeginLaunch();
        Assert.Equal((true, null), loader.LoadDlls());
        Assert.NotNull(loader.loadedAssemblies.Single().GetType("PatchScripts.GameApp"));
        loader.Dispose();
    }

    [Theory]
    [InlineData(new[] { "--package", "Res:1:resources:/tmp" }, "--out <patch dir> is required")]
    [InlineData(new[] { "--out", "/tmp/x" }, "at least one --package is required")]
    [InlineData(new[] { "--out", "/tmp/x", "--package", "Res:1:/tmp" }, "--package 'Res:1:/tmp' is not <name>:<version>:<kind>:<folder>")]
    [InlineData(new[] { "--out", "/tmp/x", "--package", "Res:1:sounds:/tmp" }, "--package 'Res:1:sounds:/tmp': kind 'sounds' is not code, metadata or resources")]
    [InlineData(new[] { "--out", "/tmp/x", "--package", "Res:1:code:/tmp", "--builtin", "/tmp/b" }, "--builtin and --builtin-manifest go together")]
    [InlineData(new[] { "--out" }, "--out needs a value")]
    [InlineData(new[] { "--wat" }, "unknown argument '--wat'")]
    public void Bad_arguments_are_named_and_nothing_is_written(string[] args, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, BuildCommand.Run(args, output, error));
        Assert.StartsWith("PatchServer build: " + expected, error.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_missing_content_folder_fails_with_its_name()
    {
        using var bed = new UpdateBed();
        var error = new StringWriter();
        string missing = Path.Combine(bed.Sub("empty"), "nope");
        Assert.Equal(1, BuildCommand.Run(["--out", bed.PatchFolder, "--key", bed.Key.FilePath, "--package", "Res:1:resources:" + missing], new StringWriter(), error));
        Assert.Contains(missing, error.ToString(), StringComparison.Ordinal);
    }
}
