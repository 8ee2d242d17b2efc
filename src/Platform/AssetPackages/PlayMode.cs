namespace Platform.AssetPackages;

/// <summary>How a package finds its files.</summary>
public enum PlayMode
{
    /// <summary>Files straight from the editor's project; there is no editor here, so it cannot be initialised.</summary>
    EditorSimulation = 0,
    /// <summary>Only the copy built into the application; no network.</summary>
    Offline = 1,
    /// <summary>A local cache brought up to date from a patch server; built-in files are used where they match.</summary>
    Host = 2,
    /// <summary>Files fetched from the patch server when loaded; versions start from the built-in query service.</summary>
    Web = 3,
}
