namespace Skeletal;

/// <summary>A quad of a region's size placed in its bone's space (centre, rotation, scale).</summary>
public sealed class RegionAttachment : Attachment
{
    private readonly float[] _offsets = new float[8];
    private readonly float[] _uvs = new float[8];

    public RegionAttachment(string name, AtlasRegion region) : base(name, region)
    {
        Width = region.Width;
        Height = region.Height;
    }

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
    public float Width { get; set; }
    public float Height { get; set; }

    /// <summary>The four corners in bone space (x, y pairs: bottom left, bottom right, top right, top left), valid after <see cref="UpdateOffsets"/>.</summary>
    public ReadOnlySpan<float> Offsets => _offsets;

    /// <summary>The four corners' texture coordinates, in the same order (v runs down the page).</summary>
    public ReadOnlySpan<float> Uvs => _uvs;

    /// <summary>Recomputes the corners after a change of place, size or region; the loader calls it once.</summary>
    public void UpdateOffsets()
    {
        float hw = Width * 0.5f * ScaleX, hh = Height * 0.5f * ScaleY;
        float r = Rotation * MathF.PI / 180f, cos = MathF.Cos(r), sin = MathF.Sin(r);
        ReadOnlySpan<float> corners = [-hw, -hh, hw, -hh, hw, hh, -hw, hh];
        for (int i = 0; i < 8; i += 2)
        {
            float x = corners[i], y = corners[i + 1];
            _offsets[i] = X + x * cos - y * sin;
            _offsets[i + 1] = Y + x * sin + y * cos;
        }
        var g = Region;
        ReadOnlySpan<float> uvs = [g.U0, g.V1, g.U1, g.V1, g.U1, g.V0, g.U0, g.V0];
        uvs.CopyTo(_uvs);
    }
}
