using Engine.Rendering;

namespace Engine.UI;

/// <summary>Consecutive graphics of one canvas that share material, texture and clip, merged into one draw.</summary>
/// <remarks>
/// Vertex positions are in world space: for an overlay canvas that is screen pixels from the bottom left;
/// for the other modes the renderer draws them through the canvas's camera. Colours already carry the
/// canvas-group alpha and the canvas renderer's tint. Indices count from the batch's first vertex.
/// </remarks>
public sealed class UIBatch
{
    internal UIBatch() { }

    public List<UIVertex> Vertices { get; } = new();
    public List<int> Indices { get; } = new();
    public Material Material { get; internal set; } = null!;
    public Texture Texture { get; internal set; } = null!;

    /// <summary>Whether <see cref="ClipRect"/> applies.</summary>
    public bool HasClip { get; internal set; }

    /// <summary>World-space rectangle (x and y) outside which nothing of the batch is drawn.</summary>
    public Rect ClipRect { get; internal set; }

    /// <summary>How many graphics went into the batch.</summary>
    public int GraphicCount { get; internal set; }

    internal void Reset()
    {
        Vertices.Clear();
        Indices.Clear();
        HasClip = false;
        ClipRect = default;
        GraphicCount = 0;
    }
}
