/*
 * Gives each rectangle property its own bit, so DrivenRectTracker can merge several claims on one
 * rectangle with a bitwise or.
 */
namespace Engine.UI;

/// <summary>Rectangle-transform properties a layout component can claim as driven.</summary>
[Flags]
public enum DrivenProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchoredPositionZ = 1 << 3,
    Rotation = 1 << 4,
    ScaleX = 1 << 5,
    ScaleY = 1 << 6,
    ScaleZ = 1 << 7,
    AnchorMinX = 1 << 8,
    AnchorMinY = 1 << 9,
    AnchorMaxX = 1 << 10,
    AnchorMaxY = 1 << 11,
    SizeDeltaX = 1 << 12,
    SizeDeltaY = 1 << 13,
    PivotX = 1 << 14,
    PivotY = 1 << 15,
    /// <summary>
    /// X and Y only: 2 | 4 = 6; AnchoredPosition3D adds Z's 8, making 14.
    /// </summary>
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchoredPosition3D = AnchoredPosition | AnchoredPositionZ,
    Scale = ScaleX | ScaleY | ScaleZ,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
    /// <summary>
    /// Covers bits 1 to 15, which is 65534; a new flag must join one of these groups to be
    /// included.
    /// </summary>
    All = AnchoredPosition3D | Rotation | Scale | Anchors | SizeDelta | Pivot,
}
