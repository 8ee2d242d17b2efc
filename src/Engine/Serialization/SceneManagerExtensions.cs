namespace Engine;

/// <summary>Loading scene files through the scene manager.</summary>
public static class SceneManagerExtensions
{
    /// <summary>Unloads every scene but the keep-alive one and builds <paramref name="file"/> as the new active scene.</summary>
    /// <remarks>All objects are made and their fields set before any creation callback runs. When building fails
    /// (an asset is missing, say) the objects built so far are destroyed and the new scene stays empty.</remarks>
    public static Scene LoadScene(this SceneManager scenes, SceneFile file)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(file);
        return scenes.LoadScene(file.Name, _ => file.BuildRoots());
    }
}
