using System.Reflection;
using Engine;
using Platform.AssetPackages;
using Platform.Code;

namespace Vael.Runtime;

/// <summary>Loads the code assemblies of a code package, each with its debug symbols when the bundle has them.</summary>
/// <remarks>The assemblies go into the code runtime's current launch (its own collectible load context); call
/// <see cref="DllsLoadManager.BeginCodeLaunch"/> once before a launch's loads.</remarks>
public class HotUpdateDllsLoader : IDllsLoader
{
    /// <summary>Suffix of code assemblies.</summary>
    public const string DLL_EXTENSION = ".dll";

    /// <summary>Suffix of debug-symbol files.</summary>
    public const string PDB_EXTENSION = ".pdb";

    /// <summary>Suffix under which the build stores raw bytes as text assets.</summary>
    public const string FILE_EXTENSION = ".bytes";

    /// <summary>The tag that marks a code bundle's assets: the code suffix followed by the raw-bytes suffix.</summary>
    public static readonly string sDllFileSuffix = DLL_EXTENSION + FILE_EXTENSION;

    private readonly List<Assembly> _loadedAssemblies = new();
    private bool _disposed;

    /// <summary>A loader for the package <paramref name="packageName"/>, which must exist.</summary>
    /// <exception cref="InvalidOperationException">No package of that name exists.</exception>
    public HotUpdateDllsLoader(string packageName)
    {
        package = PackageManager.TryGetPackage(packageName) ?? throw new InvalidOperationException("未找到 '" + packageName + "' Bundlex 包");
    }

    public AssetPackage package { get; }

    public AllAssetsHandle? handle { get; private set; }

    /// <summary>The assemblies this loader loaded, in load order.</summary>
    public IReadOnlyList<Assembly> loadedAssemblies => _loadedAssemblies;

    /// <summary>Loads the bundle of the first asset tagged <see cref="sDllFileSuffix"/>; null (with an error log) when none is tagged.</summary>
    public AllAssetsHandle? StartLoadAssets()
    {
        var tagged = package.GetAssetInfos(sDllFileSuffix);
        if (tagged.Length == 0)
        {
            Log.Error("HotUpdateDllsLoader: package '{0}' has no asset tagged '{1}'", package.Name, sDllFileSuffix);
            return null;
        }
        handle = package.LoadAllAssetsAsync(tagged[0].Address, 0);
        return handle;
    }

    /// <summary>Groups the loaded assets by name, then loads each group's code (with its symbols) in the order the names first occur.</summary>
    /// <exception cref="BadImageFormatException">The code runtime rejected an image.</exception>
    public (bool ok, string? error) LoadDlls()
    {
        Log.Info("HotUpdateDllsLoader LoadDlls");
        if (handle is not { IsDone: true } loaded) return (false, "HotUpdateDlls 资源未加载完毕");
        if (loaded.Status != OperationStatus.Succeeded) return (false, AOTMetaDllsLoader.ErrorOf(loaded, package));

        var groups = new OrderedDictionary<string, Group>(StringComparer.Ordinal);
        foreach (var asset in loaded.AllAssetObjects)
        {
            if (asset is not TextAsset text)
            {
                Log.Warning("HotUpdateDllsLoader: {0} is a {1}, not a text asset; skipped", asset.Name, asset.GetType().Name);
                continue;
            }
            string name = text.Name;
            int dot = name.LastIndexOf('.');
            string key = dot > 0 ? name[..dot] : name;
            string kind = dot > 0 ? name[dot..] : "";
            if (!groups.TryGetValue(key, out var group)) groups.Add(key, group = new Group());
            if (kind == DLL_EXTENSION) group.Code = text;
            else if (kind == PDB_EXTENSION) group.Symbols = text;
        }

        // Every group is checked before anything loads, so a bad bundle never leaves half its code running.
        foreach (var (key, group) in groups)
            if (group.Code is null)
                return (false, $"HotUpdateDlls package '{package.Name}': '{key}' has no code asset '{key}{DLL_EXTENSION}' (only symbols or other files)");

        foreach (var group in groups.Values)
        {
            var code = group.Code!;
            if (group.Symbols is null)
            {
                _loadedAssemblies.Add(CodeRuntime.LoadAssembly(code.ToArray()));
                Log.Info("Load HotUpdate dll succeeded: " + code.Name);
            }
            else
            {
                _loadedAssemblies.Add(CodeRuntime.LoadAssembly(code.ToArray(), group.Symbols.ToArray()));
                Log.Info("Load HotUpdate dll and pdb succeeded: " + code.Name + " " + group.Symbols.Name);
            }
        }
        return (true, null);
    }

    /// <summary>Releases the handle and destroys the package; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        handle?.Release();
        PackageManager.DestroyPackage(package.Name);
        GC.SuppressFinalize(this);
    }

    private sealed class Group
    {
        public TextAsset? Code;
        public TextAsset? Symbols;
    }
}
