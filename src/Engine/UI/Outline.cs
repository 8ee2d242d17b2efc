using Engine.Rendering;

namespace Engine.UI;

/// <summary>Shadow effect drawn four times, offset diagonally in each direction, so the graphic gets an outline.</summary>
public class Outline : Shadow
{
    private static readonly List<UIVertex> Stream = new();

    public override void ModifyMesh(VertexHelper vertices)
    {
        if (!IsActive()) return;
        vertices.GetUIVertexStream(Stream);
        int count = Stream.Count;
        float x = EffectDistance.X, y = EffectDistance.Y;
        Color32 c = EffectColor;
        // Each pass copies the original (always the last block) and turns the block it copied from into a shadow.
        ApplyShadow(Stream, c, 0, count, x, y);
        ApplyShadow(Stream, c, count, 2 * count, x, -y);
        ApplyShadow(Stream, c, 2 * count, 3 * count, -x, y);
        ApplyShadow(Stream, c, 3 * count, 4 * count, -x, -y);
        vertices.AddUIVertexTriangleStream(Stream);
        Stream.Clear();
    }
}
