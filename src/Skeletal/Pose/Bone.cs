namespace Skeletal;

/// <summary>A bone of a posed skeleton: its local pose (what animations write) and its world transform (what
/// <see cref="Skeleton.UpdateWorldTransform"/> computes). The world transform maps bone space to skeleton space:
/// x' = A·x + B·y + WorldX, y' = C·x + D·y + WorldY.</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }

    public float X { get; set; }
    public float Y { get; set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }
    public float ScaleX { get; set; }
    public float ScaleY { get; set; }
    public float ShearX { get; set; }
    public float ShearY { get; set; }

    public float A { get; set; }
    public float B { get; set; }
    public float C { get; set; }
    public float D { get; set; }
    public float WorldX { get; set; }
    public float WorldY { get; set; }

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X; Y = d.Y; Rotation = d.Rotation; ScaleX = d.ScaleX; ScaleY = d.ScaleY; ShearX = d.ShearX; ShearY = d.ShearY;
    }

    /// <summary>Composes the local pose onto the parent's world transform (or the skeleton's placement for a root).</summary>
    internal void UpdateWorldTransform(float pa, float pb, float pc, float pd, float px, float py)
    {
        const float degRad = MathF.PI / 180f;
        float rx = (Rotation + ShearX) * degRad, ry = (Rotation + 90f + ShearY) * degRad;
        float la = MathF.Cos(rx) * ScaleX, lb = MathF.Cos(ry) * ScaleY;
        float lc = MathF.Sin(rx) * ScaleX, ld = MathF.Sin(ry) * ScaleY;
        A = pa * la + pb * lc;
        B = pa * lb + pb * ld;
        C = pc * la + pd * lc;
        D = pc * lb + pd * ld;
        WorldX = pa * X + pb * Y + px;
        WorldY = pc * X + pd * Y + py;
    }

    /// <summary>A point in this bone's space carried to skeleton space.</summary>
    public (float X, float Y) LocalToWorld(float x, float y) => (A * x + B * y + WorldX, C * x + D * y + WorldY);

    public override string ToString() => Data.Name;
}
