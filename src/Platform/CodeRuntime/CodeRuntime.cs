using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using Engine;

namespace Platform.Code;

/// <summary>The runtime for downloaded code: loads assemblies from bytes and registers supplementary metadata.</summary>
/// <remarks>
/// Each launch loads into its own collectible <see cref="AssemblyLoadContext"/>. The default context would hand back
/// the assembly it already has for a name and refuse a newer build, so a retried or newer patch would silently run
/// stale code. Thread-safe; the hot update calls it on the main thread.
/// </remarks>
public static class CodeRuntime
{
    private static readonly object Gate = new();
    private static readonly List<RegisteredMetadata> Metadata = new();
    private static CodeLaunch? _current;
    private static int _launchCount;

    /// <summary>The launch that assemblies load into now, or null before the first load.</summary>
    public static CodeLaunch? CurrentLaunch
    {
        get { lock (Gate) return _current; }
    }

    /// <summary>The assemblies the current launch loaded, in load order; type lookup should prefer them.</summary>
    public static IReadOnlyList<Assembly> LoadedAssemblies => CurrentLaunch is { } launch ? launch.Assemblies : [];

    /// <summary>The supplementary metadata registered so far in this process, in order.</summary>
    public static IReadOnlyList<RegisteredMetadata> RegisteredMetadata
    {
        get { lock (Gate) return Metadata.ToArray(); }
    }

    /// <summary>Starts a fresh launch: later loads go into a new context; the previous one unloads once unreferenced.</summary>
    public static CodeLaunch BeginLaunch()
    {
        CodeLaunch? previous;
        CodeLaunch next;
        lock (Gate)
        {
            previous = _current;
            next = new CodeLaunch("DownloadedCode#" + (++_launchCount).ToString(System.Globalization.CultureInfo.InvariantCulture));
            _current = next;
        }
        previous?.Unload();
        return next;
    }

    /// <summary>Loads an assembly from its image alone.</summary>
    public static Assembly LoadAssembly(byte[] code) => LoadAssembly(code, null);

    /// <summary>Loads an assembly from its image, with portable debug symbols when given (stack traces then carry file and line).</summary>
    /// <remarks>
    /// The assembly goes into the current launch. When that launch already holds an assembly of the same name (a
    /// retry, or a newer patch in the same process), a new launch begins first, so the new build is what runs.
    /// </remarks>
    /// <exception cref="BadImageFormatException">The bytes are not a loadable assembly.</exception>
    public static Assembly LoadAssembly(byte[] code, byte[]? symbols)
    {
        ArgumentNullException.ThrowIfNull(code);
        string name = ReadAssemblyName(code);
        CodeLaunch launch;
        lock (Gate)
        {
            launch = _current ?? BeginLaunchLocked();
            if (launch.IsUnloading || launch.Contains(name))
            {
                Log.Info("Code runtime: '{0}' is already loaded in {1}; starting a new launch", name, launch.Name);
                var old = launch;
                launch = BeginLaunchLocked();
                old.Unload();
            }
        }
        return launch.Load(code, symbols);
    }

    /// <summary>The type of that full name, from the downloaded assemblies first, then from the default context.</summary>
    public static Type? FindType(string fullName)
    {
        if (CurrentLaunch?.FindType(fullName) is { } downloaded) return downloaded;
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
            if (assembly.GetType(fullName, throwOnError: false) is { } type) return type;
        return null;
    }

    /// <summary>Registers supplementary metadata for an assembly compiled into the application.</summary>
    /// <returns><see cref="MetadataError.Ok"/> (0) when accepted; otherwise why not.</returns>
    public static MetadataError RegisterSupplementaryMetadata(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (mode is not (MetadataMode.Consistent or MetadataMode.Superset)) return MetadataError.UnsupportedMode;

        string name;
        Guid mvid;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return MetadataError.NoMetadata;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) return MetadataError.NotAnAssembly;
            name = reader.GetString(reader.GetAssemblyDefinition().Name);
            mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return MetadataError.BadImage;
        }

        if (mode == MetadataMode.Consistent)
        {
            var loaded = AssemblyLoadContext.Default.Assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
            if (loaded is null || loaded.ManifestModule.ModuleVersionId != mvid) return MetadataError.NotConsistent;
        }

        lock (Gate)
        {
            // Registering the same image again (a retried update) is harmless, so it succeeds and is kept once.
            Metadata.RemoveAll(m => string.Equals(m.AssemblyName, name, StringComparison.OrdinalIgnoreCase));
            Metadata.Add(new RegisteredMetadata(name, mvid, mode, image.Length));
        }
        return MetadataError.Ok;
    }

    private static CodeLaunch BeginLaunchLocked()
    {
        _current = new CodeLaunch("DownloadedCode#" + (++_launchCount).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return _current;
    }

    /// <summary>The simple name inside an assembly image; a bad image is the caller's error.</summary>
    private static string ReadAssemblyName(byte[] code)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(code, writable: false));
            if (!pe.HasMetadata) throw new BadImageFormatException("The code image has no metadata.");
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) throw new BadImageFormatException("The code image is a module, not an assembly.");
            return reader.GetString(reader.GetAssemblyDefinition().Name);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            throw new BadImageFormatException("The code image is not a valid assembly: " + e.Message, e);
        }
    }
}
