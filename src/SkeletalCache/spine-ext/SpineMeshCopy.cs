using Engine.Rendering;

namespace SkeletalCache;

/// <summary>Copies a render mesh: index format, bounds, vertex channels and every sub-mesh with its topology.</summary>
public static class SpineMeshCopy
{
    /// <summary>Copies <paramref name="srcMesh"/> into <paramref name="mesh"/> (a new mesh when null) and returns it.</summary>
    /// <exception cref="InvalidOperationException">The source's data went to the GPU and is no longer readable.</exception>
    public static Mesh Copy(Mesh srcMesh, Mesh? mesh)
    {
        ArgumentNullException.ThrowIfNull(srcMesh);
        if (!srcMesh.IsReadable) throw new InvalidOperationException($"Mesh '{srcMesh.Name}' is not readable, so it cannot be copied.");
        mesh ??= new Mesh(srcMesh.Name + " (copy)");
        mesh.Clear();
        mesh.IndexFormat = srcMesh.IndexFormat;
        mesh.SetVertices(srcMesh.Vertices);
        if (srcMesh.Normals.Count > 0) mesh.SetNormals(srcMesh.Normals);
        if (srcMesh.Tangents.Count > 0) mesh.SetTangents(srcMesh.Tangents);
        if (srcMesh.Colors32.Count > 0) mesh.SetColors(srcMesh.Colors32);
        mesh.SetUVs(0, srcMesh.GetUVs(0));
        for (int c = 1; c <= 2; c++)
            if (srcMesh.GetUVs(c).Count > 0) mesh.SetUVs(c, srcMesh.GetUVs(c));
        mesh.SubMeshCount = srcMesh.SubMeshCount;
        for (int s = 0; s < srcMesh.SubMeshCount; s++) mesh.SetIndices(srcMesh.GetIndices(s), srcMesh.GetTopology(s), s);
        mesh.Bounds = srcMesh.Bounds;
        return mesh;
    }
}
