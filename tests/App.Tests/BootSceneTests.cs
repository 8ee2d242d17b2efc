using Engine;

namespace App.Tests;

[Collection("Engine")]
public sealed class BootSceneTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "boot-scene-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void StartSceneHoldsOnlyTheBootObject()
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = _folder, ResourcesFolder = _folder });
        new SceneObject("Left over");

        var scene = BootScene.Load(host.Context.Scenes);
        host.StepFrames(2);

        Assert.Same(scene, host.Context.Scenes.Active);
        Assert.Equal("start", scene.Name);
        var root = Assert.Single(scene.RootObjects);
        Assert.Equal("Boot", root.Name);
        Assert.True(EngineObject.IsAlive(root));
        Assert.Null(host.Context.Scenes.FindObject("Left over"));
    }
}
