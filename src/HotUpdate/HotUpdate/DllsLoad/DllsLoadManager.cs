using System.Reflection;
using Platform.AssetPackages;
using Platform.Code;

namespace Vael.Runtime;

/// <summary>An ordered set of code and metadata loaders that start their loads together and load their bytes in order.</summary>
public class DllsLoadManager : IDisposable
{
    /// <summary>The loaders, in the order added (a caller may reorder the list).</summary>
    public List<IDllsLoader> loaders { get; } = new();

    /// <summary>Set by <see cref="Dispose"/>: a progress reader stops looking at the loaders.</summary>
    public bool isDisposed { get; private set; }

    /// <summary>The code launch the loaders' assemblies go into, once <see cref="BeginCodeLaunch"/> ran.</summary>
    public CodeLaunch? codeLaunch { get; private set; }

    /// <summary>The assemblies the code loaders loaded, in loader order.</summary>
    public IReadOnlyList<Assembly> loadedAssemblies
        => loaders.OfType<HotUpdateDllsLoader>().SelectMany(l => l.loadedAssemblies).ToArray();

    /// <summary>Appends a loader.</summary>
    public void AddDllLoader(IDllsLoader dllLoader)
    {
        ArgumentNullException.ThrowIfNull(dllLoader);
        loaders.Add(dllLoader);
    }

    /// <summary>Starts every loader's load; one handle (or null) per loader, in list order.</summary>
    public List<AllAssetsHandle?> StartLoadAllDllAssets() => loaders.Select(l => l.StartLoadAssets()).ToList();

    /// <summary>Starts a fresh code launch, so this load's assemblies get their own collectible context; once per manager.</summary>
    public CodeLaunch BeginCodeLaunch() => codeLaunch ??= CodeRuntime.BeginLaunch();

    /// <summary>Each loader's <see cref="IDllsLoader.LoadDlls"/> in order; the first failure ends the walk and is returned.</summary>
    public (bool ok, string? error) LoadAllDlls()
    {
        (bool ok, string? error) result = (true, null);
        if (loaders.Any(l => l is HotUpdateDllsLoader)) BeginCodeLaunch();
        foreach (var loader in loaders)
        {
            result = loader.LoadDlls();
            if (!result.ok) return result;
        }
        return result;
    }

    /// <summary>Marks the manager disposed, then disposes every loader in order.</summary>
    public virtual void Dispose()
    {
        isDisposed = true;
        foreach (var loader in loaders)
        {
            try { loader.Dispose(); }
            catch (Exception e) { Engine.Log.Exception(e, $"Disposing the loader of package '{loader.package.Name}' failed: {e.Message}"); }
        }
        GC.SuppressFinalize(this);
    }
}
