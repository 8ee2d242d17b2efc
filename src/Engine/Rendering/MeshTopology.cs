namespace Engine.Rendering;

/// <summary>How a sub-mesh's indices form primitives.</summary>
public enum MeshTopology
{
    Triangles,
    Lines,
    LineStrip,
    Points,
}

/// <summary>The width of a mesh's indices on the GPU.</summary>
public enum IndexFormat
{
    /// <summary>16-bit indices: at most 65,535 vertices.</summary>
    UInt16,
    UInt32,
}

/// <summary>A sub-mesh: a range of the mesh's index buffer with its topology.</summary>
public readonly record struct SubMeshDescriptor(int IndexStart, int IndexCount, MeshTopology Topology = MeshTopology.Triangles);
