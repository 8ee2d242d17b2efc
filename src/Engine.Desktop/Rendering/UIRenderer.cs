using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Material = Engine.Rendering.Material;
using Texture2D = Engine.Rendering.Texture2D;

namespace Engine.Desktop.Rendering;

/// <summary>Draws the engine's canvases: every canvas's batches, in canvas drawing order, with the shader each material names.</summary>
/// <remarks>
/// The engine's interface vertices are uploaded as they are (position, colour, four vec4 texture channels,
/// normal, tangent) into one vertex buffer shared by all batches, and drawn with 16-bit indices per batch; the
/// buffers are written again only when some canvas remade its batches. Overlay canvases are drawn in screen
/// pixels with y up (the projection maps the engine's bottom-left origin straight onto the target, so nothing is
/// flipped); camera and world canvases through their camera. Back-face culling and depth testing are off while
/// it draws, and blending keeps the target opaque where it was.
/// NOTE: call it inside the host's render step (<see cref="Attach"/>); it flushes the native batch first so
/// shapes drawn before it stay under the interface.
/// </remarks>
public sealed class UIRenderer : IDisposable
{
    private const int MaxVerticesPerDraw = 65536;

    private static readonly VertexLayout Layout = BuildLayout();

    private readonly UIShaderLibrary _shaders = new();
    private readonly GpuTextureCache _textures = new();
    private readonly List<Command> _commands = new();
    private readonly List<(Canvas Canvas, int Version)> _uploaded = new();
    private readonly Dictionary<Material, (int Version, UIShaderLibrary.Program Program)> _materialPrograms = new(ReferenceEqualityComparer.Instance);
    private UIVertex[] _vertexStaging = new UIVertex[4096];
    private ushort[] _indexStaging = new ushort[8192];
    private int _vertexCount, _indexCount;
    private readonly GpuVertexArray _geometry = new(Layout, dynamic: true);
    private bool _written;
    private bool _disposed;

    /// <summary>Counters of the last draw.</summary>
    public UIRenderStats LastFrame { get; private set; }

    /// <summary>Adds (or replaces) the GLSL source of an interface shader; materials whose shader has that name draw with it.</summary>
    public void RegisterShader(UIShaderSource source)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _shaders.Register(source);
        _materialPrograms.Clear();
    }

    /// <summary>Draws the canvases in every frame of <paramref name="host"/> (after the drawers added before); dispose the result to stop.</summary>
    public IDisposable Attach(DesktopHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.AddDrawer(surface => Draw(surface.Width, surface.Height));
    }

    /// <summary>Draws every canvas into the current target of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width <= 0 || height <= 0 || EngineContext.Current is null) return;
        _textures.Purge();
        _textures.Uploads = 0;
        bool uploaded = RefreshGeometry();
        Rlgl.DrawRenderBatchActive();
        if (_commands.Count == 0)
        {
            LastFrame = new UIRenderStats(0, 0, 0, _textures.Uploads, uploaded);
            return;
        }

        var (draws, batches, vertices) = DrawCommands(null, null, width, height);
        LastFrame = new UIRenderStats(draws, batches, vertices, _textures.Uploads, uploaded);
    }


    /// <summary>Readies the canvases' geometry for this frame's <see cref="DrawCanvas"/> calls (the scene renderer calls it once a frame).</summary>
    public void BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _textures.Purge();
        _textures.Uploads = 0;
        RefreshGeometry();
    }

    /// <summary>Draws one canvas's batches through <paramref name="viewProjection"/> into the current viewport (camera and world canvases).</summary>
    public void DrawCanvas(Canvas canvas, Matrix4x4? viewProjection, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_commands.Count == 0) return;
        DrawCommands(canvas, viewProjection, width, height);
    }

    /// <summary>Draws the commands of every canvas (or only <paramref name="only"/>, through <paramref name="mvpOverride"/> in the current viewport).</summary>
    private (int Draws, int Batches, int Vertices) DrawCommands(Canvas? only, Matrix4x4? mvpOverride, int width, int height)
    {
        using var state = GpuStateScope.Begin(GpuState.Canvas);
        int draws = 0, batches = 0, vertices = 0;
        Canvas? currentCanvas = null;
        Matrix4x4 mvp = default;
        uint currentProgram = 0;
        try
        {
            foreach (var c in _commands)
            {
                if (only is not null && !ReferenceEquals(c.Canvas, only)) continue;
                if (!ReferenceEquals(c.Canvas, currentCanvas))
                {
                    currentCanvas = c.Canvas;
                    mvp = mvpOverride ?? CanvasMatrix(c.Canvas, width, height);
                    currentProgram = 0;
                }
                if (!EngineObject.IsAlive(c.Material)) continue;
                var program = ProgramFor(c.Material);
                if (program.Id != currentProgram)
                {
                    currentProgram = program.Id;
                    Rlgl.EnableShader(program.Id);
                    Rlgl.SetUniformMatrix(program.Mvp, Matrix4x4.Transpose(mvp));
                }
                SetUniforms(program, c);
                // 16-bit indices count from the command's first vertex.
                _geometry.Bind(c.FirstVertex);
                _geometry.Draw(c.FirstIndex, c.IndexCount);
                draws++;
                if (c.StartsBatch) batches++;
                vertices += c.VertexCount;
            }
        }
        finally
        {
            GpuVertexArray.Unbind();
            Rlgl.DisableShader();
            Rlgl.ActiveTextureSlot(0);
            if (mvpOverride is null) Rlgl.Viewport(0, 0, width, height);
        }
        return (draws, batches, vertices);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _textures.Dispose();
        _shaders.Dispose();
        _geometry.Dispose();
    }

    /// <summary>Rewrites the draw list and the GPU buffers when any canvas remade its batches or the drawing order changed.</summary>
    private bool RefreshGeometry()
    {
        var order = Canvas.DrawOrder;
        bool same = order.Count == _uploaded.Count;
        for (int i = 0; same && i < order.Count; i++)
            same = ReferenceEquals(order[i], _uploaded[i].Canvas) && order[i].BatchesVersion == _uploaded[i].Version;
        if (same && _written) return false;

        _uploaded.Clear();
        _commands.Clear();
        _vertexCount = _indexCount = 0;
        foreach (var canvas in order)
        {
            _uploaded.Add((canvas, canvas.BatchesVersion));
            foreach (var batch in canvas.Batches) Append(canvas, batch);
        }
        Upload();
        return true;
    }

    private void Append(Canvas canvas, UIBatch batch)
    {
        var verts = CollectionsMarshal.AsSpan(batch.Vertices);
        var indices = CollectionsMarshal.AsSpan(batch.Indices);
        if (verts.Length == 0 || indices.Length == 0) return;
        int batchBase = _vertexCount;
        EnsureStaging(_vertexCount + verts.Length, _indexCount + indices.Length);
        verts.CopyTo(_vertexStaging.AsSpan(_vertexCount));
        _vertexCount += verts.Length;

        // 16-bit indices: a batch with more vertices is cut into draws whose vertices span less than 65,536.
        bool first = true;
        int start = 0;
        while (start < indices.Length)
        {
            int lo = int.MaxValue, hi = int.MinValue, end = start;
            while (end + 3 <= indices.Length)
            {
                int a = indices[end], b = indices[end + 1], c = indices[end + 2];
                int nlo = Math.Min(lo, Math.Min(a, Math.Min(b, c))), nhi = Math.Max(hi, Math.Max(a, Math.Max(b, c)));
                if (nhi - nlo >= MaxVerticesPerDraw) break;
                lo = nlo; hi = nhi; end += 3;
            }
            if (end == start) break;
            int firstIndex = _indexCount;
            for (int i = start; i < end; i++) _indexStaging[_indexCount++] = (ushort)(indices[i] - lo);
            _commands.Add(new Command(canvas, batch.Material, batch.Texture, batch.HasClip, batch.ClipRect,
                batchBase + lo, hi - lo + 1, firstIndex, end - start, first));
            first = false;
            start = end;
        }
    }

    private void EnsureStaging(int vertices, int indices)
    {
        if (vertices > _vertexStaging.Length) Array.Resize(ref _vertexStaging, Math.Max(vertices, _vertexStaging.Length * 2));
        if (indices > _indexStaging.Length) Array.Resize(ref _indexStaging, Math.Max(indices, _indexStaging.Length * 2));
    }

    private void Upload()
    {
        _geometry.Write<UIVertex>(_vertexStaging.AsSpan(0, _vertexCount), _indexStaging.AsSpan(0, _indexCount));
        _written = true;
    }

    private UIShaderLibrary.Program ProgramFor(Material material)
    {
        if (_materialPrograms.TryGetValue(material, out var cached) && cached.Version == material.Version) return cached.Program;
        var program = _shaders.Get(material.Shader.Name, material.ShaderKeywords);
        if (_materialPrograms.Count > 256) PurgeMaterials();
        _materialPrograms[material] = (material.Version, program);
        return program;
    }

    private void PurgeMaterials()
    {
        foreach (var m in _materialPrograms.Keys.Where(m => !EngineObject.IsAlive(m)).ToArray()) _materialPrograms.Remove(m);
    }

    private unsafe void SetUniforms(UIShaderLibrary.Program program, in Command c)
    {
        int slot = 0;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_textures.Get(c.Texture));
        SetInt(program.MainTex, slot++);
        SetInt(program.UseClip, c.HasClip ? 1 : 0);
        if (c.HasClip && program.ClipRect >= 0)
        {
            var r = new Vector4(c.Clip.XMin, c.Clip.YMin, c.Clip.XMax, c.Clip.YMax);
            Rlgl.SetUniform(program.ClipRect, &r, (int)ShaderUniformDataType.Vec4, 1);
        }
        var uniforms = program.Source.Uniforms;
        for (int i = 0; i < uniforms.Count; i++)
        {
            int loc = program.UniformLocations[i];
            if (loc < 0) continue;
            var u = uniforms[i];
            switch (u.Kind)
            {
                case UIUniformKind.Float:
                    float f = c.Material.GetFloat(u.Name);
                    Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
                    break;
                case UIUniformKind.Vector:
                    var v = c.Material.GetVector(u.Name);
                    Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                case UIUniformKind.Color:
                    var col = c.Material.GetColor(u.Name);
                    var cv = new Vector4(col.R, col.G, col.B, col.A);
                    Rlgl.SetUniform(loc, &cv, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                case UIUniformKind.Texture:
                    var t = c.Material.GetTexture(u.Name);
                    Rlgl.ActiveTextureSlot(slot);
                    Rlgl.EnableTexture(t is not null ? _textures.Get(t) : _textures.Get(Texture2D.WhiteTexture));
                    SetInt(loc, slot++);
                    break;
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private static unsafe void SetInt(int location, int value)
    {
        if (location < 0) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>World to clip space for a canvas, and the viewport it draws into.</summary>
    private static Matrix4x4 CanvasMatrix(Canvas canvas, int width, int height)
    {
        var root = canvas.RootCanvas;
        var camera = root.WorldCamera;
        if (root.RenderMode == RenderMode.ScreenSpaceOverlay || camera is null)
        {
            Rlgl.Viewport(0, 0, width, height);
            // Overlay vertices are engine screen pixels; the target may be another size (a smaller capture).
            float sw = Screen.Width > 0 ? Screen.Width : width, sh = Screen.Height > 0 ? Screen.Height : height;
            return Matrix4x4.CreateOrthographicOffCenter(0f, sw, 0f, sh, -100000f, 100000f);
        }
        var pixels = camera.PixelRect;
        float sx = Screen.Width > 0 ? width / (float)Screen.Width : 1f, sy = Screen.Height > 0 ? height / (float)Screen.Height : 1f;
        Rlgl.Viewport((int)(pixels.X * sx), (int)(pixels.Y * sy), Math.Max(1, (int)(pixels.Width * sx)), Math.Max(1, (int)(pixels.Height * sy)));
        return camera.WorldToCameraMatrix * Projection(camera);
    }

    /// <summary>Camera space (x right, y up, looking along +z) to clip space.</summary>
    private static Matrix4x4 Projection(Camera camera)
    {
        float near = camera.NearClipPlane, far = camera.FarClipPlane;
        float aspect = camera.Aspect > 0f ? camera.Aspect : 1f;
        if (camera.Orthographic)
        {
            float hh = camera.OrthographicSize, hw = hh * aspect;
            return new Matrix4x4(
                1f / hw, 0f, 0f, 0f,
                0f, 1f / hh, 0f, 0f,
                0f, 0f, 2f / (far - near), 0f,
                0f, 0f, -(far + near) / (far - near), 1f);
        }
        float f = 1f / MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    // Position, colour, four vec4 texture channels, normal, tangent: the interface vertex as the engine makes it.
    private static unsafe VertexLayout BuildLayout()
    {
        UIVertex v = default;
        byte* b = (byte*)&v;
        int Off(void* p) => (int)((byte*)p - b);
        return new VertexLayout(sizeof(UIVertex),
            VertexAttribute.Floats(0, 3, Off(&v.Position)),
            VertexAttribute.Bytes4(1, Off(&v.Color)),
            VertexAttribute.Floats(2, 4, Off(&v.UV0)),
            VertexAttribute.Floats(3, 4, Off(&v.UV1)),
            VertexAttribute.Floats(4, 4, Off(&v.UV2)),
            VertexAttribute.Floats(5, 4, Off(&v.UV3)),
            VertexAttribute.Floats(6, 3, Off(&v.Normal)),
            VertexAttribute.Floats(7, 4, Off(&v.Tangent)));
    }

    private readonly record struct Command(Canvas Canvas, Material Material, Engine.Rendering.Texture Texture, bool HasClip, Rect Clip,
        int FirstVertex, int VertexCount, int FirstIndex, int IndexCount, bool StartsBatch);
}
