using System.Reflection;
using System.Runtime.Loader;

namespace Platform.Code;

/// <summary>The downloaded code of one launch: its own collectible load context and the assemblies loaded into it.</summary>
/// <remarks>
/// Every assembly that was not downloaded (the engine, the application's own code, libraries) resolves from the
/// default context, so downloaded components derive from the same engine types as the application's.
/// </remarks>
public sealed class CodeLaunch
{
    private readonly LaunchLoadContext _context;
    private readonly List<Assembly> _assemblies = new();
    private readonly object _gate = new();

    internal CodeLaunch(string name)
    {
        Name = name;
        _context = new LaunchLoadContext(name, this);
    }

    /// <summary>The context's name, unique within the process.</summary>
    public string Name { get; }

    /// <summary>True once a newer launch replaced this one; its assemblies stay usable while referenced.</summary>
    public bool IsUnloading { get; private set; }

    /// <summary>The load context itself, for callers that reflect over it.</summary>
    public AssemblyLoadContext Context => _context;

    /// <summary>The assemblies loaded into this launch, in load order.</summary>
    public IReadOnlyList<Assembly> Assemblies
    {
        get { lock (_gate) return _assemblies.ToArray(); }
    }

    /// <summary>Whether an assembly of that simple name was loaded into this launch.</summary>
    public bool Contains(string simpleName) => Find(simpleName) is not null;

    /// <summary>The type of that full name from this launch's assemblies (latest loaded first), or null.</summary>
    public Type? FindType(string fullName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        var assemblies = Assemblies;
        for (int i = assemblies.Count - 1; i >= 0; i--)
            if (assemblies[i].GetType(fullName, throwOnError: false) is { } type) return type;
        return null;
    }

    internal Assembly Load(byte[] code, byte[]? symbols)
    {
        lock (_gate)
        {
            if (IsUnloading) throw new InvalidOperationException($"Code launch '{Name}' was replaced by a newer one; load into the current launch.");
            using var codeStream = new MemoryStream(code, writable: false);
            using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
            var assembly = _context.LoadFromStream(codeStream, symbolStream);
            _assemblies.Add(assembly);
            return assembly;
        }
    }

    internal Assembly? Find(string simpleName)
    {
        lock (_gate)
            return _assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, simpleName, StringComparison.OrdinalIgnoreCase));
    }

    internal void Unload()
    {
        lock (_gate)
        {
            if (IsUnloading) return;
            IsUnloading = true;
        }
        _context.Unload();
    }

    /// <summary>Resolves downloaded names inside the launch and everything else from the default context.</summary>
    private sealed class LaunchLoadContext(string name, CodeLaunch owner) : AssemblyLoadContext(name, isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName assemblyName)
            => assemblyName.Name is { } simple ? owner.Find(simple) : null;
    }
}
