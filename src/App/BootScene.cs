using Engine;

namespace App;

/// <summary>The start scene: one root object, "Boot", that the launch components will live on.</summary>
public static class BootScene
{
    /// <summary>Name of the start scene.</summary>
    public const string SceneName = "start";

    /// <summary>Name of the boot object at the scene's root.</summary>
    public const string BootObjectName = "Boot";

    /// <summary>Replaces the loaded scenes with the start scene.</summary>
    public static Scene Load(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        return scenes.LoadScene(SceneName, Build);
    }

    private static void Build(Scene scene)
    {
        _ = new SceneObject(BootObjectName);
    }
}
