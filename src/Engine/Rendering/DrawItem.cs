using System.Numerics;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>What a draw item draws.</summary>
public enum DrawKind
{
    /// <summary>A sub-mesh of a mesh renderer's mesh, through its transform.</summary>
    Mesh,
    /// <summary>CPU-built quads of a sprite or particle renderer (world-space vertices in the list).</summary>
    Sprite,
    /// <summary>CPU-built strip of a line renderer (world-space vertices in the list).</summary>
    Line,
    /// <summary>A camera or world canvas: its batches, in order.</summary>
    Canvas,
}

/// <summary>One entry of a camera's draw list, with the keys it was sorted by.</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public Renderer? Renderer;
    public Canvas? Canvas;
    public Material Material;
    /// <summary>The main texture drawn (sprite's, block's or material's), null for none.</summary>
    public Texture? Texture;
    public Mesh? Mesh;
    public int SubMesh;
    /// <summary>Where the list keeps a mesh item's local-to-world matrix (<see cref="WorldDrawList.WorldOf"/>): kept out of the item, which is moved as the list sorts.</summary>
    internal int WorldIndex;
    public int Queue;
    public int SortingLayerValue;
    public int SortingOrder;
    /// <summary>Distance from the camera along its view direction.</summary>
    public float Distance;
    /// <summary>Whether the renderer's property block holds values (such draws never merge with others).</summary>
    public bool HasBlock;
    /// <summary>Range of the list's vertices and indices (sprites and lines); indices count from <see cref="FirstVertex"/>.</summary>
    public int FirstVertex, VertexCount, FirstIndex, IndexCount;
    /// <summary>Order of addition, the last tie-break, so sorting is stable.</summary>
    public int Sequence;

    public readonly bool IsTransparent => Queue > RenderQueue.GeometryLast;

    public override readonly string ToString()
    {
        string who = Kind == DrawKind.Canvas ? (EngineObject.IsAlive(Canvas) ? Canvas!.SceneObject.Name : "?")
            : EngineObject.IsAlive(Renderer) ? Renderer!.SceneObject.Name : "?";
        return $"{Kind} {who}";
    }
}

/// <summary>Consecutive draw items drawn as one: sprites and lines merged into one vertex range, or meshes drawn instanced.</summary>
/// <param name="FirstItem">Index of the first item in the list's items.</param>
/// <param name="ItemCount">How many items it covers.</param>
/// <param name="Instanced">Mesh items drawn as one instanced draw.</param>
/// <param name="DrawCalls">GPU draws it takes (a canvas takes one per canvas batch).</param>
/// <param name="Vertices">Vertices drawn.</param>
public readonly record struct DrawBatch(int FirstItem, int ItemCount, bool Instanced, int DrawCalls, int Vertices);

/// <summary>What a frame's draw lists hold.</summary>
/// <param name="DrawCalls">GPU draws.</param>
/// <param name="Batches">Batches (merged runs of draw items).</param>
/// <param name="Vertices">Vertices drawn.</param>
/// <param name="Items">Draw items before merging.</param>
/// <param name="InstancedBatches">Batches drawn instanced.</param>
public readonly record struct RenderStatistics(int DrawCalls, int Batches, int Vertices, int Items, int InstancedBatches)
{
    public static RenderStatistics operator +(RenderStatistics a, RenderStatistics b)
        => new(a.DrawCalls + b.DrawCalls, a.Batches + b.Batches, a.Vertices + b.Vertices, a.Items + b.Items, a.InstancedBatches + b.InstancedBatches);
}

/// <summary>What the drawing device can do; the desktop host sets it when its window opens.</summary>
public static class RenderDevice
{
    /// <summary>Whether instanced draws are available (true on the desktop host, false headless unless a test sets it).</summary>
    public static bool SupportsInstancing { get; set; }
}
