namespace Skeletal;

/// <summary>How a value moves from a key to the next one.</summary>
public enum CurveKind
{
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,
    /// <summary>A cubic Bézier from (0, 0) to (1, 1) through two control points, time on x and progress on y.</summary>
    Bezier,
}
