/*
 * Compiles interface shaders on demand and caches the linked programs. Register stores a source by
 * name; Get turns a name and keywords into a cache key and, on a miss, has Build prepend the
 * keywords as defines and hand both stages to raylib. An unknown name or failed build is answered
 * with the default shader's program, cached under the requested key, so several keys can share one
 * Program. Building and unloading go through raylib, so they need its graphics context.
 */
using System.Text;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>Interface shader sources by engine shader name and their compiled programs by keyword set.</summary>
internal sealed class UIShaderLibrary : IDisposable
{
    private readonly Dictionary<string, UIShaderSource> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch buffer for Get, copied to a string before Get can call itself, because the nested
    /// call clears it.
    /// </summary>
    private readonly StringBuilder _key = new();

    public UIShaderLibrary()
    {
        Register(UIShaderSource.Default);
        Register(UIShaderSource.SdfText);
        Register(UIShaderSource.OutlineText);
    }

    /// <summary>
    /// Replaces a source of the same name. Programs callers still hold from the old one are
    /// unloaded, so they must call Get again.
    /// </summary>
    public void Register(UIShaderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrEmpty(source.Name);
        _sources[source.Name] = source;
        // Programs built from an older source of that name are dropped.
        foreach (var key in _programs.Keys.Where(k => k.StartsWith(source.Name + "|", StringComparison.Ordinal)).ToArray())
        {
            _programs[key].Unload();
            _programs.Remove(key);
        }
    }

    /// <summary>The program for a shader name and keyword set; the default shader when the name is unknown or fails to build.</summary>
    public Program Get(string shaderName, string[] keywords)
    {
        _key.Clear().Append(shaderName).Append('|');
        // Sorts the caller's array in place so order doesn't matter: B, A and A, B both give
        // "name|A;B;".
        if (keywords.Length > 1) Array.Sort(keywords, StringComparer.Ordinal);
        foreach (var k in keywords) _key.Append(k).Append(';');
        string key = _key.ToString();
        if (_programs.TryGetValue(key, out var program)) return program;

        if (!_sources.TryGetValue(shaderName, out var source))
        {
            if (_warned.Add(shaderName)) Log.Warning("UI renderer: no shader source for '{0}'; drawing with {1}.", shaderName, UIShaderSource.Default.Name);
            program = Get(UIShaderSource.Default.Name, keywords);
        }
        else program = Build(source, keywords) ?? Get(UIShaderSource.Default.Name, []);
        // Storing the fallback too keeps a broken shader from being recompiled on each request.
        _programs[key] = program;
        return program;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values.Distinct()) p.Unload();
        _programs.Clear();
    }

    private Program? Build(UIShaderSource source, string[] keywords)
    {
        // GLSL wants the version line first, so sources omit it and the defines follow it.
        var header = new StringBuilder("#version 330\n");
        foreach (var k in keywords)
        {
            // The length test is needed because All is true for an empty string.
            if (k.Length == 0 || !k.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                Log.Warning("UI renderer: keyword '{0}' of shader '{1}' is not a valid identifier and is left out.", k, source.Name);
                continue;
            }
            header.Append("#define ").Append(k).Append('\n');
        }
        var shader = Raylib.LoadShaderFromMemory(header + (source.Vertex ?? UIShaderSource.DefaultVertex), header + source.Fragment);
        // raylib hands back its default shader's id when compiling or linking fails, so that id
        // counts as failure too.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("UI renderer: shader '{0}' with keywords [{1}] did not compile or link (see the raylib lines above); drawing with the default shader.",
                source.Name, string.Join(", ", keywords));
            return null;
        }
        return new Program(shader, source);
    }

    /// <summary>A linked program and its uniform locations.</summary>
    internal sealed class Program
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
        private bool _unloaded;

        public Program(Raylib_cs.Shader shader, UIShaderSource source)
        {
            Shader = shader;
            Source = source;
            Mvp = Location("mvp");
            MainTex = Location("_MainTex");
            ClipRect = Location("_ClipRect");
            UseClip = Location("_UseClip");
            // Kept in the order of source.Uniforms, so index i in both refers to the same uniform.
            UniformLocations = source.Uniforms.Select(u => Location(u.Name)).ToArray();
        }

        public Raylib_cs.Shader Shader { get; }
        public UIShaderSource Source { get; }
        public uint Id => Shader.Id;
        public int Mvp { get; }
        public int MainTex { get; }
        public int ClipRect { get; }
        public int UseClip { get; }
        public int[] UniformLocations { get; }

        public int Location(string name)
        {
            if (_locations.TryGetValue(name, out int loc)) return loc;
            // raylib gives -1 for a uniform the linked program lacks; that is cached as well.
            loc = Raylib.GetShaderLocation(Shader, name);
            _locations[name] = loc;
            return loc;
        }

        public void Unload()
        {
            // Makes repeated calls harmless when a program is reached through more than one key.
            if (_unloaded) return;
            _unloaded = true;
            Raylib.UnloadShader(Shader);
        }
    }
}
