using System.Numerics;
using System.Runtime.CompilerServices;

namespace Skeletal;

/// <summary>Turns a posed skeleton (world transforms up to date) into a <see cref="SkeletonMesh{TMaterial}"/>:
/// attachments in draw order, consecutive ones that share a material joined into one sub-mesh.
/// <para>A slot's material is, first, the one set for it in <see cref="SlotMaterials"/>; otherwise the one the
/// chooser gives for its attachment's atlas page and the slot's blend mode, replaced by its entry in
/// <see cref="MaterialOverrides"/> if it has one. Materials are told apart by reference.</para></summary>
public sealed class SkeletonMeshBuilder<TMaterial> where TMaterial : class
{
    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];
    private readonly Func<AtlasPage, BlendMode, TMaterial> _materialOf;

    /// <param name="materialOf">The material for an atlas page and blend mode; called for every drawn slot, so it
    /// should return the same instance for the same pair.</param>
    public SkeletonMeshBuilder(Func<AtlasPage, BlendMode, TMaterial> materialOf)
    {
        ArgumentNullException.ThrowIfNull(materialOf);
        _materialOf = materialOf;
    }

    /// <summary>Multiply the vertex colours' red, green and blue by their alpha, for materials that blend
    /// premultiplied colours.</summary>
    public bool PremultipliedVertexColors { get; set; }

    /// <summary>Materials drawn instead of others, wherever those would be used.</summary>
    public Dictionary<TMaterial, TMaterial> MaterialOverrides { get; } = new(ReferenceEqualityComparer.Instance as IEqualityComparer<TMaterial>);

    /// <summary>Materials for particular slots, ahead of their attachments' own.</summary>
    public Dictionary<SlotData, TMaterial> SlotMaterials { get; } = new();

    /// <summary>The last built mesh; rebuilt in place by every <see cref="Build"/>.</summary>
    public SkeletonMesh<TMaterial> Mesh { get; } = new();

    /// <summary>The material a slot's current attachment is drawn with, or null when it shows nothing.</summary>
    public TMaterial? MaterialFor(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        if (slot.Attachment is not { } attachment) return null;
        if (SlotMaterials.Count > 0 && SlotMaterials.TryGetValue(slot.Data, out var own)) return own;
        var m = _materialOf(attachment.Region.Page, slot.Data.Blend);
        if (m is null) throw new InvalidOperationException($"The material chooser gave none for page \"{attachment.Region.Page.Image}\" ({slot.Data.Blend}).");
        return MaterialOverrides.Count > 0 && MaterialOverrides.TryGetValue(m, out var replaced) ? replaced : m;
    }

    /// <summary>How many meshes <see cref="Build"/> has made (work that caches save is counted here).</summary>
    public long BuildCount { get; private set; }

    public SkeletonMesh<TMaterial> Build(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        BuildCount++;
        var mesh = Mesh;
        mesh.Clear();
        var drawOrder = skeleton.DrawOrder;
        TMaterial? runMaterial = null;
        int runIndexStart = 0, runFirst = 0, runLast = -1;
        var skeletonColor = skeleton.Color;
        for (int d = 0; d < drawOrder.Count; d++)
        {
            var slot = drawOrder[d];
            var attachment = slot.Attachment;
            if (attachment is null) continue;
            var material = MaterialFor(slot)!;
            if (!ReferenceEquals(material, runMaterial))
            {
                if (runMaterial is not null) mesh.AddSubMesh(new(runMaterial, runIndexStart, mesh.IndexCount - runIndexStart, runFirst, runLast));
                runMaterial = material;
                runIndexStart = mesh.IndexCount;
                runFirst = d;
            }
            runLast = d;
            var color = VertexColor(skeletonColor, slot.Color, attachment.Color);
            switch (attachment)
            {
                case RegionAttachment region: AddRegion(mesh, slot.Bone, region, color); break;
                case MeshAttachment m: AddMesh(mesh, skeleton, slot, m, color); break;
            }
        }
        if (runMaterial is not null) mesh.AddSubMesh(new(runMaterial, runIndexStart, mesh.IndexCount - runIndexStart, runFirst, runLast));
        mesh.ComputeBounds();
        return mesh;
    }

    private Rgba32 VertexColor(ColorRgba skeleton, ColorRgba slot, ColorRgba attachment)
    {
        float a = Math.Clamp(skeleton.A * slot.A * attachment.A, 0f, 1f);
        float r = Math.Clamp(skeleton.R * slot.R * attachment.R, 0f, 1f);
        float g = Math.Clamp(skeleton.G * slot.G * attachment.G, 0f, 1f);
        float b = Math.Clamp(skeleton.B * slot.B * attachment.B, 0f, 1f);
        if (PremultipliedVertexColors) { r *= a; g *= a; b *= a; }
        return new Rgba32(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float f) => (byte)(f * 255f + 0.5f);

    private static void AddRegion(SkeletonMesh<TMaterial> mesh, Bone bone, RegionAttachment region, Rgba32 color)
    {
        int first = mesh.AddVertices(4, out var positions, out var uvs, out var colors);
        var o = region.Offsets;
        var t = region.Uvs;
        float a = bone.A, b = bone.B, c = bone.C, d = bone.D, x = bone.WorldX, y = bone.WorldY;
        for (int i = 0; i < 4; i++)
        {
            float ox = o[i * 2], oy = o[i * 2 + 1];
            positions[i] = new Vector2(a * ox + b * oy + x, c * ox + d * oy + y);
            uvs[i] = new Vector2(t[i * 2], t[i * 2 + 1]);
            colors[i] = color;
        }
        var indices = mesh.AddIndices(6);
        for (int i = 0; i < 6; i++) indices[i] = first + QuadTriangles[i];
    }

    private static void AddMesh(SkeletonMesh<TMaterial> mesh, Skeleton skeleton, Slot slot, MeshAttachment m, Rgba32 color)
    {
        int n = m.VertexCount;
        int first = mesh.AddVertices(n, out var positions, out var uvs, out var colors);
        var deform = slot.Deform;
        bool deformed = deform.Count == m.DeformLength;
        if (m.Weights is null)
        {
            var v = m.Vertices!;
            var bone = slot.Bone;
            float a = bone.A, b = bone.B, c = bone.C, d = bone.D, x = bone.WorldX, y = bone.WorldY;
            for (int i = 0; i < n; i++)
            {
                float lx = v[i * 2], ly = v[i * 2 + 1];
                if (deformed) { lx += deform[i * 2]; ly += deform[i * 2 + 1]; }
                positions[i] = new Vector2(a * lx + b * ly + x, c * lx + d * ly + y);
            }
        }
        else
        {
            var bones = skeleton.Bones;
            int k = 0;
            for (int i = 0; i < n; i++)
            {
                float wx = 0f, wy = 0f;
                foreach (var w in m.Weights[i])
                {
                    var bone = bones[w.Bone];
                    float lx = w.X, ly = w.Y;
                    if (deformed) { lx += deform[k]; ly += deform[k + 1]; }
                    k += 2;
                    wx += (bone.A * lx + bone.B * ly + bone.WorldX) * w.Weight;
                    wy += (bone.C * lx + bone.D * ly + bone.WorldY) * w.Weight;
                }
                positions[i] = new Vector2(wx, wy);
            }
        }
        var uv = m.Uvs;
        for (int i = 0; i < n; i++)
        {
            uvs[i] = new Vector2(uv[i * 2], uv[i * 2 + 1]);
            colors[i] = color;
        }
        var tris = m.Triangles;
        var indices = mesh.AddIndices(tris.Length);
        for (int i = 0; i < tris.Length; i++) indices[i] = first + tris[i];
    }
}
