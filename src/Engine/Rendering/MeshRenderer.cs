/*
 * Turns the mesh found through the object's filter into draw items, one for each sub-mesh whose
 * material slot resolves to a live material. MissingPart reports what is absent, and AddDraws
 * relies on it having returned null, because it takes the mesh as present. AddDraws also reads
 * FrameBounds, so the visibility pass must have stored this frame's box first. Both paths and
 * ComputeWorldBounds get the mesh through CurrentMesh, so a swapped mesh is picked up on the next
 * read.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object: sub-mesh i with material i (the last material for the rest).</summary>
public sealed class MeshRenderer : Renderer
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private MeshFilter? _filter;
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion = -1, _boundsTransformVersion = -1;
    private Bounds _boundsLocal, _boundsWorld;

    /// <summary>A box in the object's space used for visibility and sorting instead of the mesh's own bounds; for meshes
    /// that a shader places elsewhere (null: the mesh's bounds).</summary>
    public Bounds? LocalBounds { get; set; }

    private Mesh? CurrentMesh
    {
        get
        {
            // The lookup is repeated only while no live filter is held, so a filter added later or
            // replacing a destroyed one is still found.
            if (!IsAlive(_filter)) _filter = GetComponent<MeshFilter>();
            return IsAlive(_filter) ? _filter!.SharedMesh : null;
        }
    }

    protected override Bounds ComputeWorldBounds()
    {
        var mesh = CurrentMesh;
        if (mesh is null) return new Bounds(Transform.Position, Vector3.Zero);
        // Kept while the transform, the mesh and its bounds stay as they were: most meshes stand still.
        var transform = Transform;
        var local = LocalBounds ?? mesh.Bounds;
        // The box is compared by value, so setting LocalBounds to a different box recomputes
        // without any version changing.
        if (ReferenceEquals(mesh, _boundsMesh) && mesh.Version == _boundsMeshVersion && transform.WorldVersion == _boundsTransformVersion
            && local.Center == _boundsLocal.Center && local.Size == _boundsLocal.Size)
            return _boundsWorld;
        var world = transform.LocalToWorldMatrix;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        // Rotation can make any corner the extreme one, so all eight are transformed. The bits of
        // i pick the sides: i = 5 takes max X, min Y, max Z.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? local.Max.X : local.Min.X, (i & 2) != 0 ? local.Max.Y : local.Min.Y, (i & 4) != 0 ? local.Max.Z : local.Min.Z);
            var p = Vector3.Transform(corner, world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        _boundsMesh = mesh;
        _boundsMeshVersion = mesh.Version;
        _boundsTransformVersion = transform.WorldVersion;
        _boundsLocal = local;
        _boundsWorld = b;
        return b;
    }

    private protected override string? MissingPart()
    {
        var mesh = CurrentMesh;
        if (mesh is null) return "it has no mesh (a mesh filter with a mesh on the same object)";
        // Only slot 0 is required; an empty later slot just skips its sub-meshes in AddDraws.
        if (MaterialCount == 0 || GetSharedMaterial(0) is null) return "it has no material";
        return null;
    }

    internal override void AddDraws(WorldDrawList list, Camera camera)
    {
        var mesh = CurrentMesh!;
        int world = list.AddWorld(in Transform.WorldMatrixRef);
        float distance = list.DistanceOf(FrameBounds.Center);
        int layer = SortingLayer.GetLayerValueFromID(SortingLayerID);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            // With two materials and four sub-meshes, the slots used are 0, 1, 1, 1.
            var material = GetSharedMaterial(Math.Min(s, MaterialCount - 1));
            if (material is null) continue;
            list.Add(new DrawItem
            {
                Kind = DrawKind.Mesh,
                Renderer = this,
                Material = material,
                Texture = ResolveTexture(material, MainTexId),
                Mesh = mesh,
                SubMesh = s,
                WorldIndex = world,
                Queue = material.RenderQueue,
                SortingLayerValue = layer,
                SortingOrder = SortingOrder,
                Distance = distance,
                HasBlock = HasPropertyBlock,
                VertexCount = mesh.VertexCount,
            });
        }
    }
}
