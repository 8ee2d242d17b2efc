namespace Engine.UI;

/// <summary>How a filled image is cut. Origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top;
/// radial 90: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; radial 180: 0 bottom, 1 left, 2 top, 3 right;
/// radial 360: 0 bottom, 1 right, 2 top, 3 left.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial90 = 2,
    Radial180 = 3,
    Radial360 = 4,
}
