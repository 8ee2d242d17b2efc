using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>One GL array buffer of vertices (or per-instance data) read through a <see cref="VertexLayout"/>; it grows as needed.</summary>
internal sealed class GpuBuffer(VertexLayout layout, bool dynamic) : IDisposable
{
    private uint _id;
    private int _capacity;

    public VertexLayout Layout { get; } = layout;

    /// <summary>The GL buffer (0 until the first write).</summary>
    public uint Id => _id;

    /// <summary>Uploads <paramref name="data"/> from the buffer's start, making a bigger buffer when it does not fit.</summary>
    /// <returns>Whether the buffer was made anew (attribute pointers made on the old one no longer hold).</returns>
    public unsafe bool Write<T>(ReadOnlySpan<T> data) where T : unmanaged
    {
        int bytes = data.Length * sizeof(T);
        bool made = false;
        if (_id == 0 || bytes > _capacity)
        {
            if (_id != 0) Rlgl.UnloadVertexBuffer(_id);
            _capacity = Math.Max(Math.Max(bytes, 1), _capacity * 2);
            _id = Rlgl.LoadVertexBuffer(null, _capacity, dynamic);
            made = true;
        }
        if (bytes > 0)
            fixed (T* p = data) Rlgl.UpdateVertexBuffer(_id, p, bytes, 0);
        return made;
    }

    /// <summary>Binds the buffer and points the layout's attributes at its vertex <paramref name="firstVertex"/>, in the vertex array bound now.</summary>
    public void Attach(int firstVertex = 0)
    {
        // Attribute pointers take the bound array buffer: bind this one, never whatever the last draw left bound.
        Rlgl.EnableVertexBuffer(_id);
        Layout.Point(firstVertex * Layout.Stride);
    }

    /// <summary>Undoes <see cref="Attach"/> in the bound vertex array.</summary>
    public void Detach()
    {
        Layout.Release();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (_id != 0) Rlgl.UnloadVertexBuffer(_id);
        _id = 0;
        _capacity = 0;
    }
}

/// <summary>A vertex array with its vertex buffer and a 16-bit index buffer: the geometry both the canvas and the scene renderer draw from.</summary>
/// <remarks>
/// Indices are 16-bit and count from the vertex the attributes point at (<see cref="Bind"/>), so a large buffer
/// is drawn as ranges that each span fewer than 65,536 vertices. A dynamic array is rewritten every time its
/// owner's geometry changes; a static one is written once (meshes).
/// </remarks>
internal sealed class GpuVertexArray : IDisposable
{
    private readonly GpuBuffer _vertices;
    private readonly bool _dynamic;
    private uint _vao, _ebo;
    private int _indexCapacity;

    public GpuVertexArray(VertexLayout layout, bool dynamic)
    {
        _vertices = new GpuBuffer(layout, dynamic);
        _dynamic = dynamic;
    }

    /// <summary>A static array holding <paramref name="vertices"/> and <paramref name="indices"/>.</summary>
    public static GpuVertexArray Static<T>(VertexLayout layout, ReadOnlySpan<T> vertices, ReadOnlySpan<ushort> indices) where T : unmanaged
    {
        var array = new GpuVertexArray(layout, dynamic: false);
        array.Write(vertices, indices);
        return array;
    }

    /// <summary>Uploads vertices and indices from the start of the buffers (grown when they do not fit).</summary>
    public unsafe void Write<T>(ReadOnlySpan<T> vertices, ReadOnlySpan<ushort> indices) where T : unmanaged
    {
        if (_vao == 0) _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        try
        {
            if (_vertices.Write(vertices)) _vertices.Attach();
            int bytes = indices.Length * sizeof(ushort);
            // The element buffer is the vertex array's own state: bound (and replaced) only with the array bound.
            if (_ebo == 0 || bytes > _indexCapacity)
            {
                if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
                _indexCapacity = Math.Max(Math.Max(bytes, sizeof(ushort)), _indexCapacity * 2);
                _ebo = Rlgl.LoadVertexBufferElement(null, _indexCapacity, _dynamic);
            }
            if (bytes > 0)
                fixed (ushort* i = indices) Rlgl.UpdateVertexBufferElements(_ebo, i, bytes, 0);
        }
        finally
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
        }
    }

    /// <summary>Binds the array with its attributes pointing at vertex <paramref name="firstVertex"/>.</summary>
    public void Bind(int firstVertex = 0)
    {
        Rlgl.EnableVertexArray(_vao);
        _vertices.Attach(firstVertex);
    }

    /// <summary>Binds the array as it was written (for static arrays, whose attributes already point at vertex 0).</summary>
    public void BindAsWritten() => Rlgl.EnableVertexArray(_vao);

    /// <summary>Draws <paramref name="count"/> indices from <paramref name="firstIndex"/> as triangles, with the array bound.</summary>
    public unsafe void Draw(int firstIndex, int count) => Rlgl.DrawVertexArrayElements(firstIndex, count, null);

    /// <summary>Draws the index range <paramref name="instances"/> times, with the array bound.</summary>
    public unsafe void DrawInstanced(int firstIndex, int count, int instances) => Rlgl.DrawVertexArrayElementsInstanced(firstIndex, count, null, instances);

    public static void Unbind()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    public void Dispose()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        _vertices.Dispose();
        _vao = _ebo = 0;
        _indexCapacity = 0;
    }
}
