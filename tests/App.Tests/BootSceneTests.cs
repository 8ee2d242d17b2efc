/*
 * Checks that BootScene.Load replaces the active scene with the start scene, or leaves the old one
 * in place when it fails. Each test starts a HeadlessHost, puts a marker object in the current
 * scene, calls Load and then looks for the marker. The shipped resources serve the success case,
 * and a folder without templates the failure.
 */
using Engine;
using NativeScripts;

namespace App.Tests;

[Collection("Engine")]
public sealed class BootSceneTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "boot-scene-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The class never creates the folder itself, so it may be missing here, and deleting a
        // missing folder would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void StartSceneHoldsOnlyTheBootObjectWithTheBootAndHotUpdateComponents()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _folder, ResourcesFolder = shipped });
        new SceneObject("Left over");

        var scene = BootScene.Load(host.Context.Scenes);

        Assert.Same(scene, host.Context.Scenes.Active);
        Assert.Equal("start", scene.Name);
        // The boot component keeps its object alive across scene loads from its first callback on.
        Assert.Empty(scene.RootObjects);
        var root = Assert.Single(host.Context.Scenes.KeepAliveScene.RootObjects);
        Assert.Equal("Boot", root.Name);
        var main = root.GetComponent<NativeMain>();
        Assert.NotNull(main);
        Assert.NotNull(main.loginAssets);
        Assert.NotNull(main.csConfirmAssets);
        Assert.NotNull(main.progressBarAssets);
        Assert.NotNull(main.gradingTipAssets);
        Assert.IsType<HotUpdateSetting>(root.GetComponent<HotUpdater>()!.setting);
        Assert.Null(host.Context.Scenes.FindObject("Left over"));
    }

    [Fact]
    public void AMissingTemplateStopsTheStartWithItsNameAndKeepsTheOldScene()
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _folder, ResourcesFolder = _folder });
        new SceneObject("Left over");

        var error = Assert.Throws<FileNotFoundException>(() => BootScene.Load(host.Context.Scenes));

        Assert.Contains("templates/login_scene", error.Message);
        // The marker survives only if the missing template is noticed before the old scene is
        // unloaded.
        Assert.NotNull(host.Context.Scenes.FindObject("Left over"));
    }
}
