using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;
using RenderTexture = Engine.Rendering.RenderTexture;
using Shader = Engine.Rendering.Shader;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Desktop.Rendering;

/// <summary>Draws the world: every camera's draw list in depth order (sprites, lines, meshes and its canvases), then the overlay canvases.</summary>
/// <remarks>
/// The lists are built headless by <see cref="WorldRendering"/>; this class only submits them. Sprite and line
/// vertices go into one vertex buffer per frame; meshes are uploaded once per version (an unreadable mesh's CPU
/// copy is dropped after). Canvases are drawn by the <see cref="UIRenderer"/> it is given, so both share the
/// texture uploads and a material draws alike in both. Shader sources are registered by engine shader name;
/// one that is missing or does not build draws in the error colour (magenta) and is logged once.
/// NOTE: call it in the host's render step (<see cref="Attach"/>) instead of the canvas renderer's own drawer.
/// </remarks>
public sealed class SceneRenderer : IDisposable
{
    private const int MaxVerticesPerDraw = 65535;
    private static readonly VertexLayout Layout = new(Unsafe.SizeOf<WorldVertex>(),
        VertexAttribute.Floats(0, 3, 0), VertexAttribute.Bytes4(1, 12), VertexAttribute.Floats(2, 2, 16));
    // A mesh vertex adds texture channel 1 (location 3, vec4: the HUD bar's blink colour) and uv channel 3 (location 12,
    // vec4: shaders that take a per-vertex rectangle read it there).
    private static readonly VertexLayout MeshLayout = new(Unsafe.SizeOf<MeshVertex>(),
        VertexAttribute.Floats(0, 3, 0), VertexAttribute.Bytes4(1, 12), VertexAttribute.Floats(2, 2, 16), VertexAttribute.Floats(3, 4, 24),
        VertexAttribute.Floats(12, 4, 40));
    // A small mesh's instanced batch drawn as one plain draw: each vertex carries its instance's data (divisor 0).
    private static readonly VertexLayout ExpandedLayout = new(Unsafe.SizeOf<ExpandedVertex>(),
        [VertexAttribute.Floats(0, 3, 0), VertexAttribute.Bytes4(1, 12), VertexAttribute.Floats(2, 2, 16), VertexAttribute.Floats(3, 4, 24),
         VertexAttribute.Floats(12, 4, 40),
         .. Enumerable.Range(0, 8).Select(a => VertexAttribute.Floats(4 + (uint)a, 4, 56 + a * 16))]);
    /// <summary>Meshes of at most this many vertices are expanded instead of drawn with hardware instancing.</summary>
    private const int ExpandedMeshVertices = 16;
    // An instance: its transform (16 floats, four vec4 rows) and four vec4s of per-instance properties, at locations 4 to 11.
    private const int InstanceFloats = 32;
    private static readonly VertexLayout InstanceLayout = new(InstanceFloats * sizeof(float),
        Enumerable.Range(0, 8).Select(a => VertexAttribute.Floats(4 + (uint)a, 4, a * 4 * sizeof(float), divisor: 1)).ToArray());
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private readonly UIRenderer _ui;
    private readonly bool _ownsUi;
    private readonly WorldRendering _world = new();
    private readonly GpuTextureCache _textures = new();
    private readonly Dictionary<string, SceneShaderSource> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Program> _instancedPrograms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _codeVersions = new(StringComparer.Ordinal);
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _dead = new();
    private ushort[] _indexStage = new ushort[1024];
    private readonly GpuVertexArray _dynamic = new(Layout, dynamic: true);
    private readonly GpuBuffer _instances = new(InstanceLayout, dynamic: true);
    private bool _disposed;
    private uint _outerFramebuffer;
    private float[] _instanceStage = new float[InstanceFloats * 64];
    private readonly GpuVertexArray _expanded = new(ExpandedLayout, dynamic: true);
    private ExpandedVertex[] _expandedStage = new ExpandedVertex[256];
    private ushort[] _expandedIndices = new ushort[384];
    private readonly List<InstancedDraw> _instancedDraws = new();
    private int _instanceCursor;

    /// <summary>Makes a scene renderer drawing canvases with <paramref name="ui"/> (a new one of its own when null).</summary>
    public SceneRenderer(UIRenderer? ui = null)
    {
        _ownsUi = ui is null;
        _ui = ui ?? new UIRenderer();
        // GL 3.3 draws instanced; the headless host leaves this off.
        RenderDevice.SupportsInstancing = true;
        foreach (var s in new[] { SceneShaderSource.Sprites, SceneShaderSource.UnlitTexture, SceneShaderSource.UnlitColor, SceneShaderSource.Error,
                     SceneShaderSource.UIDefault, SceneShaderSource.HudBar, SceneShaderSource.ParticlesTint })
            _sources[s.Name] = s;
    }

    /// <summary>The canvas renderer it draws canvases with.</summary>
    public UIRenderer Canvases => _ui;

    /// <summary>The lists of the last frame.</summary>
    public WorldRendering World => _world;

    /// <summary>Raised in each draw once the lists are built, before anything is submitted (benchmarks split the frame with it).</summary>
    public event Action? Prepared;

    /// <summary>Counts of the last frame's camera lists.</summary>
    public RenderStatistics LastFrame { get; private set; }

    /// <summary>Adds (or replaces) a scene shader's source; materials whose shader has that name draw with it.</summary>
    public void RegisterShader(SceneShaderSource source)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrEmpty(source.Name);
        _sources[source.Name] = source;
        DropPrograms(source.Name);
    }

    private void DropPrograms(string name)
    {
        foreach (var programs in new[] { _programs, _instancedPrograms })
            foreach (var key in programs.Keys.Where(k => k.StartsWith(name + "|", StringComparison.Ordinal)).ToArray())
            {
                programs[key].Unload();
                programs.Remove(key);
            }
        _reported.RemoveWhere(k => k.StartsWith(name + "|", StringComparison.Ordinal));
    }

    /// <summary>Draws the world every frame of <paramref name="host"/>; dispose the result to stop.</summary>
    public IDisposable Attach(DesktopHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.AddDrawer(surface => Draw(surface.Width, surface.Height));
    }

    /// <summary>Draws every camera and then the overlay canvases into the current target of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public void Draw(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width <= 0 || height <= 0 || EngineContext.Current is null) return;
        _textures.Purge();
        PurgeMeshes();
        _world.Prepare();
        Prepared?.Invoke();
        _ui.BeginFrame();
        Rlgl.DrawRenderBatchActive();
        using var state = GpuStateScope.Begin(GpuState.Canvas);
        try
        {
            for (int i = 0; i < _world.Cameras.Count; i++) DrawCamera(_world.Cameras[i], _world.ListOf(i), width, height);
            Rlgl.Viewport(0, 0, width, height);
            for (int i = 0; i < _world.OverlayCanvases.Count; i++) _ui.DrawCanvas(_world.OverlayCanvases[i], null, width, height);
        }
        finally
        {
            GpuVertexArray.Unbind();
            Rlgl.DisableShader();
            Rlgl.Viewport(0, 0, width, height);
        }
        LastFrame = _world.Statistics;
    }

    /// <summary>Clears <paramref name="target"/> and draws the world into it (cameras with textures of their own still draw into those).</summary>
    public void Draw(UIRenderTarget target, Rgba clear)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Render(clear, (w, h) =>
        {
            _outerFramebuffer = target.FramebufferId;
            try { Draw(w, h); }
            finally { _outerFramebuffer = 0; }
        });
    }

    /// <summary>Reads a render texture a camera drew into (rows top-down, like a screen capture).</summary>
    public ScreenCapture Capture(RenderTexture texture)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var target = TargetFor(texture);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        return new ScreenCapture(image);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var p in _programs.Values.Concat(_instancedPrograms.Values).Distinct()) p.Unload();
        _programs.Clear();
        _instancedPrograms.Clear();
        foreach (var m in _meshes.Values) m.Unload();
        _meshes.Clear();
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        _textures.Dispose();
        _dynamic.Dispose();
        _instances.Dispose();
        _expanded.Dispose();
        if (_ownsUi) _ui.Dispose();
    }

    private void DrawCamera(Camera camera, WorldDrawList list, int width, int height)
    {
        var targetTexture = camera.TargetTexture;
        int tw = width, th = height;
        if (targetTexture is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var rt = TargetFor(targetTexture);
            Rlgl.EnableFramebuffer(rt.Id);
            tw = targetTexture.Width;
            th = targetTexture.Height;
        }
        try
        {
            var r = camera.PixelRect;
            float sx = targetTexture is not null ? 1f : Screen.Width > 0 ? width / (float)Screen.Width : 1f;
            float sy = targetTexture is not null ? 1f : Screen.Height > 0 ? height / (float)Screen.Height : 1f;
            int vx = (int)(r.X * sx), vy = (int)(r.Y * sy), vw = Math.Max(1, (int)(r.Width * sx)), vh = Math.Max(1, (int)(r.Height * sy));
            Rlgl.Viewport(vx, vy, vw, vh);
            if (camera.ClearFlags != CameraClearFlags.Nothing)
            {
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(vx, vy, vw, vh);
                bool depthOnly = camera.ClearFlags == CameraClearFlags.Depth;
                if (!depthOnly)
                {
                    Color32 bg = camera.BackgroundColor;
                    Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
                }
                Rlgl.EnableDepthMask();
                // rlgl clears colour and depth together: a depth-only clear masks the colour out, so earlier cameras' pictures stay.
                if (depthOnly) Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                if (depthOnly) Rlgl.ColorMask(true, true, true, true);
                Rlgl.DisableScissorTest();
            }
            var viewProjection = camera.ViewProjectionMatrix;
            UploadList(list);
            StageInstances(list);
            foreach (var batch in list.Batches)
            {
                ref readonly var first = ref list.Items[batch.FirstItem];
                switch (first.Kind)
                {
                    case DrawKind.Canvas:
                        _ui.DrawCanvas(first.Canvas!, viewProjection, tw, th);
                        break;
                    case DrawKind.Mesh when batch.Instanced:
                        DrawInstanced(list, batch, viewProjection);
                        break;
                    case DrawKind.Mesh:
                        for (int k = 0; k < batch.ItemCount; k++) DrawMesh(list, in list.Items[batch.FirstItem + k], viewProjection);
                        break;
                    default:
                        DrawDynamic(list, batch, viewProjection);
                        break;
                }
            }
        }
        finally
        {
            if (targetTexture is not null)
            {
                // Back to whatever was bound before: the screen, or the off-screen target the frame draws into.
                if (_outerFramebuffer != 0) Rlgl.EnableFramebuffer(_outerFramebuffer);
                else Rlgl.DisableFramebuffer();
                targetTexture.MarkDrawn();
            }
        }
    }

    private void UploadList(WorldDrawList list)
    {
        var vertices = list.Vertices;
        var indices = list.Indices;
        if (vertices.IsEmpty) return;
        if (_indexStage.Length < indices.Length) _indexStage = new ushort[Math.Max(indices.Length, _indexStage.Length * 2)];
        // 16-bit indices count from each batch's first vertex; the attributes are pointed there before its draw.
        foreach (var b in list.Batches)
        {
            ref readonly var first = ref list.Items[b.FirstItem];
            if (first.Kind is not (DrawKind.Sprite or DrawKind.Line)) continue;
            ref readonly var last = ref list.Items[b.FirstItem + b.ItemCount - 1];
            for (int k = first.FirstIndex; k < last.FirstIndex + last.IndexCount; k++)
                _indexStage[k] = (ushort)(indices[k] - first.FirstVertex);
        }
        _dynamic.Write(vertices, _indexStage.AsSpan(0, indices.Length));
    }

    private void DrawDynamic(WorldDrawList list, DrawBatch batch, Matrix4x4 viewProjection)
    {
        ref readonly var first = ref list.Items[batch.FirstItem];
        ref readonly var last = ref list.Items[batch.FirstItem + batch.ItemCount - 1];
        int vertexCount = last.FirstVertex + last.VertexCount - first.FirstVertex;
        if (vertexCount > MaxVerticesPerDraw)
        {
            Report("batch|" + first.Material.Name, $"Scene renderer: a batch of '{first.Material.Name}' has {vertexCount} vertices, over the {MaxVerticesPerDraw} one draw takes; it is not drawn.");
            return;
        }
        var program = ProgramFor(first.Material);
        Bind(program, in first, viewProjection);
        _dynamic.Bind(first.FirstVertex);
        _dynamic.Draw(first.FirstIndex, last.FirstIndex + last.IndexCount - first.FirstIndex);
        GpuVertexArray.Unbind();
    }

    private void DrawMesh(WorldDrawList list, in DrawItem item, Matrix4x4 viewProjection)
    {
        var mesh = item.Mesh!;
        var gpu = MeshFor(mesh);
        if (gpu is null) return;
        var sub = gpu.SubMeshes[Math.Min(item.SubMesh, gpu.SubMeshes.Length - 1)];
        if (sub.Count == 0) return;
        var program = ProgramFor(item.Material);
        Bind(program, in item, list.WorldOf(in item) * viewProjection);
        gpu.Geometry.BindAsWritten();
        gpu.Geometry.Draw(sub.Start, sub.Count);
        GpuVertexArray.Unbind();
    }

    /// <summary>Writes the instance data of every instanced batch of <paramref name="list"/> before anything is drawn: one upload
    /// for the hardware-instanced batches and one for the expanded ones, in batch order.</summary>
    /// <remarks>
    /// Rewriting a buffer between draws would make the driver wait for the draw before it. A batch of a small mesh (at most
    /// <see cref="ExpandedMeshVertices"/> vertices, such as a quad) is expanded: its vertices repeated once per instance with
    /// that instance's transform and properties in each vertex, at the same attribute locations, and drawn as one plain draw
    /// with the same instanced program. Drivers that run vertex work on the processor pay per instance of an instanced draw,
    /// and for a few vertices an instance the expanded draw is the cheaper one everywhere.
    /// </remarks>
    private void StageInstances(WorldDrawList list)
    {
        _instanceCursor = 0;
        _instancedDraws.Clear();
        int instanceCount = 0, expandedVertices = 0, expandedIndices = 0;
        foreach (var b in list.Batches)
        {
            ref readonly var first = ref list.Items[b.FirstItem];
            if (!b.Instanced || first.Kind != DrawKind.Mesh) continue;
            var gpu = MeshFor(first.Mesh!);
            var small = gpu?.Small;
            int subMesh = gpu is null ? 0 : Math.Min(first.SubMesh, gpu.SubMeshes.Length - 1);
            if (small is not null && small.Length * b.ItemCount <= MaxVerticesPerDraw && gpu!.SmallIndices![subMesh].Length > 0)
            {
                int indices = gpu.SmallIndices[subMesh].Length * b.ItemCount;
                _instancedDraws.Add(new InstancedDraw(true, 0, expandedVertices, expandedIndices, indices));
                expandedVertices += small.Length * b.ItemCount;
                expandedIndices += indices;
            }
            else
            {
                _instancedDraws.Add(new InstancedDraw(false, instanceCount, 0, 0, 0));
                instanceCount += b.ItemCount;
            }
        }
        if (_instancedDraws.Count == 0) return;

        int floats = instanceCount * InstanceFloats;
        if (_instanceStage.Length < Math.Max(floats, InstanceFloats)) _instanceStage = new float[Math.Max(floats, _instanceStage.Length * 2)];
        if (_expandedStage.Length < expandedVertices) _expandedStage = new ExpandedVertex[Math.Max(expandedVertices, _expandedStage.Length * 2)];
        if (_expandedIndices.Length < expandedIndices) _expandedIndices = new ushort[Math.Max(expandedIndices, _expandedIndices.Length * 2)];
        Span<float> one = stackalloc float[InstanceFloats];
        int draw = 0;
        foreach (var batch in list.Batches)
        {
            ref readonly var first = ref list.Items[batch.FirstItem];
            if (!batch.Instanced || first.Kind != DrawKind.Mesh) continue;
            var d = _instancedDraws[draw++];
            if (!d.Expanded)
            {
                for (int k = 0; k < batch.ItemCount; k++)
                    WriteInstance(_instanceStage.AsSpan((d.FirstInstance + k) * InstanceFloats, InstanceFloats), list, in list.Items[batch.FirstItem + k], first.Material);
                continue;
            }
            var gpu = MeshFor(first.Mesh!)!;
            var small = gpu.Small!;
            var indices = gpu.SmallIndices![Math.Min(first.SubMesh, gpu.SubMeshes.Length - 1)];
            int v = d.FirstVertex, ix = d.FirstIndex;
            for (int k = 0; k < batch.ItemCount; k++)
            {
                WriteInstance(one, list, in list.Items[batch.FirstItem + k], first.Material);
                var data = MemoryMarshal.Read<InstanceData>(MemoryMarshal.AsBytes(one));
                // Indices count from the batch's first vertex, where the attributes are pointed before its draw.
                int baseVertex = v - d.FirstVertex;
                for (int i = 0; i < indices.Length; i++) _expandedIndices[ix++] = (ushort)(baseVertex + indices[i]);
                for (int i = 0; i < small.Length; i++) _expandedStage[v++] = new ExpandedVertex { Vertex = small[i], Instance = data };
            }
        }
        if (instanceCount > 0) _instances.Write<float>(_instanceStage.AsSpan(0, floats));
        if (expandedVertices > 0) _expanded.Write<ExpandedVertex>(_expandedStage.AsSpan(0, expandedVertices), _expandedIndices.AsSpan(0, expandedIndices));
    }

    /// <summary>An instance's transform and its shader's per-instance properties (resolved for its renderer), 32 floats.</summary>
    private static void WriteInstance(Span<float> into, WorldDrawList list, in DrawItem item, Material material)
    {
        into.Clear();
        MemoryMarshal.Write(MemoryMarshal.AsBytes(into), in list.WorldOf(in item));
        int slot = 0;
        var props = material.Shader.Properties;
        for (int p = 0; p < props.Count && slot < 4; p++)
        {
            if (!props[p].PerInstance) continue;
            var prop = props[p];
            var r = item.Renderer!;
            Vector4 value = prop.Kind switch
            {
                ShaderPropertyKind.Color => r.ResolveColor(material, prop.Id).ToVector4(),
                ShaderPropertyKind.Vector => r.ResolveVector(material, prop.Id),
                _ => new Vector4(r.ResolveFloat(material, prop.Id), 0f, 0f, 0f),
            };
            MemoryMarshal.Write(MemoryMarshal.AsBytes(into.Slice(16 + slot * 4, 4)), in value);
            slot++;
        }
    }

    /// <summary>One draw of an instanced batch of mesh items, from the data <see cref="StageInstances"/> wrote.</summary>
    private void DrawInstanced(WorldDrawList list, DrawBatch batch, Matrix4x4 viewProjection)
    {
        var d = _instancedDraws[_instanceCursor++];
        ref readonly var first = ref list.Items[batch.FirstItem];
        var program = ProgramFor(first.Material, instanced: true);
        if (d.Expanded)
        {
            Bind(program, in first, viewProjection, instanced: true);
            _expanded.Bind(d.FirstVertex);
            _expanded.Draw(d.FirstIndex, d.IndexCount);
            GpuVertexArray.Unbind();
            return;
        }
        var gpu = MeshFor(first.Mesh!);
        if (gpu is null) return;
        var sub = gpu.SubMeshes[Math.Min(first.SubMesh, gpu.SubMeshes.Length - 1)];
        if (sub.Count == 0) return;
        Bind(program, in first, viewProjection, instanced: true);
        // The instance data joins the mesh's own vertex array for this draw only: other draws of the mesh read no instance attributes.
        gpu.Geometry.BindAsWritten();
        _instances.Attach(d.FirstInstance);
        gpu.Geometry.DrawInstanced(sub.Start, sub.Count, batch.ItemCount);
        _instances.Detach();
        GpuVertexArray.Unbind();
    }

    private unsafe void Bind(Program program, in DrawItem item, Matrix4x4 mvp, bool instanced = false)
    {
        var m = item.Material;
        GpuStateScope.Set(GpuState.Of(m));
        Rlgl.EnableShader(program.Id);
        Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(mvp));
        var renderer = item.Renderer;
        int slot = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(TextureId(item.Texture));
        SetInt(program.Location("_MainTex"), slot++);
        var st = renderer is not null ? renderer.ResolveScaleOffset(m, MainTexId) : m.GetScaleOffset(MainTexId);
        SetVec4(program.Location("_MainTex_ST"), st);
        if (m.Shader.FindProperty(ColorId) is null)
            SetVec4(program.Location("_Color"), (renderer is not null ? renderer.ResolveColor(m, ColorId) : m.Color).ToVector4());
        var properties = m.Shader.Properties;
        for (int i = 0; i < properties.Count; i++)
        {
            var p = properties[i];
            if (p.Id == MainTexId) continue;
            // Per-instance values travel in the instance buffer; the uniform is left neutral.
            if (instanced && p.PerInstance)
            {
                SetVec4(program.Location(p.Name), Vector4.One);
                continue;
            }
            int loc = program.Location(p.Name);
            if (loc < 0) continue;
            switch (p.Kind)
            {
                case ShaderPropertyKind.Float or ShaderPropertyKind.Range:
                {
                    float f = renderer is not null ? renderer.ResolveFloat(m, p.Id) : m.GetFloat(p.Id);
                    Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                    break;
                }
                case ShaderPropertyKind.Int:
                {
                    int v = (int)(renderer is not null ? renderer.ResolveFloat(m, p.Id) : m.GetFloat(p.Id));
                    SetInt(loc, v);
                    break;
                }
                case ShaderPropertyKind.Vector:
                    SetVec4(loc, renderer is not null ? renderer.ResolveVector(m, p.Id) : m.GetVector(p.Id));
                    break;
                case ShaderPropertyKind.Color:
                    SetVec4(loc, (renderer is not null ? renderer.ResolveColor(m, p.Id) : m.GetColor(p.Id)).ToVector4());
                    break;
                case ShaderPropertyKind.Texture:
                {
                    var t = renderer is not null ? renderer.ResolveTexture(m, p.Id) : m.GetTexture(p.Id);
                    Rlgl.ActiveTextureSlot(slot);
                    Rlgl.EnableTexture(TextureId(t));
                    SetInt(loc, slot++);
                    break;
                }
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private uint TextureId(Engine.Rendering.Texture? texture)
    {
        if (texture is RenderTexture rt && EngineObject.IsAlive(rt)) return TargetFor(rt).Texture.Id;
        return _textures.Get(texture ?? Texture2D.WhiteTexture);
    }

    private RenderTexture2D TargetFor(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var t)) return t;
        t = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        if (t.Id == 0) throw new InvalidOperationException($"Could not make the {texture.Width}x{texture.Height} render texture '{texture.Name}'.");
        _targets[texture] = t;
        return t;
    }

    private Program ProgramFor(Material material, bool instanced = false)
    {
        string key = material.VariantKey;
        var programs = instanced ? _instancedPrograms : _programs;
        var shader = material.Shader;
        string name = shader.Name;
        // Code shipped with the engine shader is built when no source is registered here; a new text builds again.
        if (shader.Code is not null && !_sources.ContainsKey(name) && (!_codeVersions.TryGetValue(name, out int built) || built != shader.Version))
        {
            DropPrograms(name);
            _codeVersions[name] = shader.Version;
        }
        if (programs.TryGetValue(key, out var program)) return program;
        SceneShaderSource? source = _sources.TryGetValue(name, out var registered) ? registered
            : shader.Code is { } code ? new SceneShaderSource(name, code.Fragment, code.Vertex) : null;
        if (source is null)
        {
            Report(key, $"Scene renderer: no shader source for '{name}'; drawing in the error colour.");
            program = ErrorProgram();
        }
        else program = Build(source, instanced ? [.. material.ShaderKeywords, "INSTANCING"] : material.ShaderKeywords) ?? ErrorProgram();
        programs[key] = program;
        return program;
    }

    private Program ErrorProgram()
    {
        string key = SceneShaderSource.Error.Name + "|";
        if (_programs.TryGetValue(key, out var p)) return p;
        p = Build(SceneShaderSource.Error, []) ?? throw new InvalidOperationException("The error shader does not build.");
        _programs[key] = p;
        return p;
    }

    private Program? Build(SceneShaderSource source, string[] keywords)
    {
        var header = new StringBuilder("#version 330\n");
        foreach (var k in keywords)
            if (k.Length > 0 && k.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) header.Append("#define ").Append(k).Append('\n');
        var shader = Raylib.LoadShaderFromMemory(header + (source.Vertex ?? SceneShaderSource.DefaultVertex), header + source.Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Report(source.Name + "|" + string.Join(";", keywords), $"Scene renderer: shader '{source.Name}' with keywords [{string.Join(", ", keywords)}] did not compile or link (see the raylib lines above); drawing in the error colour.", error: true);
            return null;
        }
        return new Program(shader);
    }

    private void Report(string key, string message, bool error = false)
    {
        if (!_reported.Add(key)) return;
        if (error) Log.Error(message);
        else Log.Warning(message);
    }

    private GpuMesh? MeshFor(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version) return gpu;
        var positions = mesh.RawVertices;
        if (positions.Count == 0) return gpu;
        if (positions.Count > MaxVerticesPerDraw)
        {
            Report("mesh|" + mesh.InstanceId, $"Scene renderer: mesh '{mesh.Name}' has {positions.Count} vertices, over the {MaxVerticesPerDraw} one draw takes; it is not drawn.");
            return null;
        }
        var colours = mesh.RawColors;
        var uvs = mesh.RawUVs(0);
        var uvs1 = mesh.RawUVs(1);
        var uv3 = mesh.RawUVs(3);
        var vertices = new MeshVertex[positions.Count];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = new MeshVertex
            {
                Position = positions[i],
                Color = i < colours.Count ? colours[i] : Color32.White,
                UV = i < uvs.Count ? new Vector2(uvs[i].X, uvs[i].Y) : Vector2.Zero,
                UV1 = i < uvs1.Count ? uvs1[i] : Vector4.Zero,
                UV3 = i < uv3.Count ? uv3[i] : Vector4.Zero,
            };
        var subs = new (int Start, int Count)[mesh.SubMeshCount];
        var indices = new List<ushort>();
        for (int s = 0; s < subs.Length; s++)
        {
            var list = mesh.RawIndices(s);
            // Only triangles are drawn; other topologies are kept as data.
            if (mesh.GetTopology(s) != MeshTopology.Triangles) { subs[s] = (indices.Count, 0); continue; }
            subs[s] = (indices.Count, list.Count);
            foreach (int i in list) indices.Add((ushort)i);
        }
        gpu?.Unload();
        MeshVertex[]? small = null;
        ushort[][]? smallIndices = null;
        if (vertices.Length <= ExpandedMeshVertices)
        {
            small = vertices;
            smallIndices = new ushort[subs.Length][];
            for (int sm = 0; sm < subs.Length; sm++) smallIndices[sm] = indices.GetRange(subs[sm].Start, subs[sm].Count).ToArray();
        }
        gpu = new GpuMesh(GpuVertexArray.Static<MeshVertex>(MeshLayout, vertices, CollectionsMarshal.AsSpan(indices)), mesh.Version, subs, small, smallIndices);
        _meshes[mesh] = gpu;
        mesh.ReleaseCpuCopy();
        return gpu;
    }

    private void PurgeMeshes()
    {
        foreach (var m in _meshes.Keys)
            if (!EngineObject.IsAlive(m)) _dead.Add(m);
        foreach (var m in _dead) { _meshes[m].Unload(); _meshes.Remove(m); }
        _dead.Clear();
    }

    private static unsafe void SetInt(int location, int value)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    private static unsafe void SetVec4(int location, Vector4 value)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    private sealed class Program(Raylib_cs.Shader shader)
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
        private bool _unloaded;
        public uint Id => shader.Id;
        public int Mvp { get; } = Raylib.GetShaderLocation(shader, "mvp");

        public int Location(string name)
        {
            if (_locations.TryGetValue(name, out int loc)) return loc;
            loc = Raylib.GetShaderLocation(shader, name);
            _locations[name] = loc;
            return loc;
        }

        public void Unload()
        {
            if (_unloaded) return;
            _unloaded = true;
            Raylib.UnloadShader(shader);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MeshVertex
    {
        public Vector3 Position;
        public Color32 Color;
        public Vector2 UV;
        public Vector4 UV1;
        public Vector4 UV3;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct InstanceData
    {
        public Matrix4x4 Transform;
        public Vector4 Data0, Data1, Data2, Data3;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ExpandedVertex
    {
        public MeshVertex Vertex;
        public InstanceData Instance;
    }

    private readonly record struct InstancedDraw(bool Expanded, int FirstInstance, int FirstVertex, int FirstIndex, int IndexCount);

    /// <summary>A mesh on the GPU; a small one also keeps its vertices and indices, which expanded instanced draws repeat.</summary>
    private sealed class GpuMesh(GpuVertexArray geometry, int version, (int Start, int Count)[] subMeshes, MeshVertex[]? small, ushort[][]? smallIndices)
    {
        public MeshVertex[]? Small => small;
        public ushort[][]? SmallIndices => smallIndices;
        public GpuVertexArray Geometry => geometry;
        public int Version => version;
        public (int Start, int Count)[] SubMeshes => subMeshes;

        public void Unload() => geometry.Dispose();
    }
}
