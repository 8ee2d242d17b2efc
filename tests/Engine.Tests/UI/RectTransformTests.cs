/*
 * Checks the arithmetic of RectTransform: how anchors, pivot, anchored position and size delta
 * give a local position and a rectangle, and how writing one of these values updates the others.
 * Most tests use a 200 x 100 parent that stands outside the canvas and read the results straight
 * after the writes, without a step, so the values must be current at once. Only the overlay canvas
 * test needs ui.Step(), because there the canvas sizes its own rectangle. The last test covers the
 * record of which object drives a rectangle.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Test classes that share a collection name do not run in parallel with each other in xUnit.
/// </summary>
[Collection("Engine")]
public sealed class RectTransformTests
{
    /// <summary>
    /// Counts the size notifications its object receives, so a test can catch a duplicate call as
    /// well as a missing one.
    /// </summary>
    public sealed class DimensionProbe : UIComponent
    {
        public int Count;
        protected internal override void OnRectDimensionsChanged() => Count++;
    }

    /// <summary>
    /// Creates the object with a RectTransform as its transform, which is what makes the cast
    /// valid. The anchors are set before size and position, because both of those are measured
    /// relative to the anchors.
    /// </summary>
    private static RectTransform Child(RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)new SceneObject("c", typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// The arguments are the two anchors, the pivot, the anchored position and the size delta, then
    /// the expected local position and rectangle. In the last case the width is 200 - 20 = 180 and
    /// the height 0 + 30 = 30. The pivot lies at the parent's top, y = 50, and the rectangle is
    /// measured from that pivot, so it starts at (-90, -30).
    /// </summary>
    [Theory]
    // parent 200x100 with its pivot in the middle: its rectangle runs from (-100, -50) to (100, 50)
    // centred anchors, centred pivot: the child sits at the parent's centre plus its anchored position
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 40f, 30f, 10f, 20f, -20f, -15f, 40f, 30f)]
    // stretched anchors with zero size delta fill the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, -100f, -50f, 200f, 100f)]
    // bottom-left anchor and pivot: the child's corner is at the parent's corner plus the position
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 6f, 20f, 10f, -95f, -44f, 0f, 0f, 20f, 10f)]
    // stretched horizontally with a negative size delta (10 inset on each side), top-anchored, pivot at the top
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, -20f, 30f, 0f, 50f, -90f, -30f, 180f, 30f)]
    public void Layout_values_give_local_position_and_rect(float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float x, float y, float w, float h, float localX, float localY, float rx, float ry, float rw, float rh)
    {
        using var ui = new UIFixture();
        var parent = (RectTransform)new SceneObject("p", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(200f, 100f);
        var rt = Child(parent, new(aminX, aminY), new(amaxX, amaxY), new(px, py), new(x, y), new(w, h));
        Assert.Equal(new Vector2(localX, localY), new Vector2(rt.LocalPosition.X, rt.LocalPosition.Y));
        Assert.Equal(new Rect(rx, ry, rw, rh), rt.Rect);
    }

    [Fact]
    public void Offsets_move_the_edges_and_keep_the_other_corner()
    {
        using var ui = new UIFixture();
        var parent = (RectTransform)new SceneObject("p", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(200f, 100f);
        var rt = Child(parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // With fully stretched anchors the offsets are the distances of the lower left and upper
        // right corners from the parent's: 200 - 10 - 30 = 160 wide and 100 - 5 - 15 = 80 high.
        rt.OffsetMin = new Vector2(10f, 5f);
        rt.OffsetMax = new Vector2(-30f, -15f);
        Assert.Equal(new Vector2(160f, 80f), rt.Rect.Size);
        // The lower left offset is read again after the upper right one was written, to prove that
        // the second write left the first corner in place.
        Assert.Equal(new Vector2(10f, 5f), rt.OffsetMin);
        Assert.Equal(new Vector2(-30f, -15f), rt.OffsetMax);
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        // Corner 0 is the lower left, (-100 + 10, -50 + 5), and corner 2 the upper right, (100 -
        // 30, 50 - 15). World and local space agree here because the parent sits at the origin.
        Assert.Equal(new Vector3(-90f, -45f, 0f), corners[0]);
        Assert.Equal(new Vector3(70f, 35f, 0f), corners[2]);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_and_is_told_about_its_new_size()
    {
        using var ui = new UIFixture();
        var parent = (RectTransform)new SceneObject("p", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(200f, 100f);
        var rt = Child(parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20f, -20f));
        // Added after the child is fully set up, so the count starts at zero and covers only the
        // parent's changes below.
        var probe = rt.SceneObject.AddComponent<DimensionProbe>();
        parent.SizeDelta = new Vector2(300f, 100f);
        Assert.Equal(new Vector2(280f, 80f), rt.Rect.Size);
        // Exactly one notification, sent during the assignment itself, since no step runs here.
        Assert.Equal(1, probe.Count);
        // Moving the parent changes nobody's size.
        parent.AnchoredPosition = new Vector2(50f, 0f);
        Assert.Equal(1, probe.Count);
    }

    [Fact]
    public void Writing_the_local_position_moves_the_anchored_position()
    {
        using var ui = new UIFixture();
        var parent = (RectTransform)new SceneObject("p", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(200f, 100f);
        var rt = Child(parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5f, 5f), new(10f, 10f));
        rt.LocalPosition = new Vector3(0f, 0f, 3f);
        // The anchor is the parent's lower left corner at (-100, -50), so local (0, 0) lies (100,
        // 50) away from it.
        Assert.Equal(new Vector2(100f, 50f), rt.AnchoredPosition);
        // The next layout change keeps the written place.
        rt.SizeDelta = new Vector2(20f, 20f);
        // The new size makes the position be worked out again from the anchored one. Had that
        // stayed at (5, 5), the child would jump back to (-95, -45). The z of 3 has to survive as
        // well.
        Assert.Equal(new Vector3(0f, 0f, 3f), rt.LocalPosition);
    }

    /// <summary>
    /// The anchors span 100 x 100 of the parent. Axis 0 sets the width and axis 1 the height, and
    /// the other side keeps its 100.
    /// </summary>
    [Theory]
    [InlineData(0, 50f, new[] { 50f, 100f })]
    [InlineData(1, 70f, new[] { 100f, 70f })]
    public void SetSizeWithCurrentAnchors_keeps_the_anchors(int axis, float size, float[] expected)
    {
        using var ui = new UIFixture();
        var parent = (RectTransform)new SceneObject("p", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(200f, 100f);
        var rt = Child(parent, new(0.25f, 0f), new(0.75f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
        Assert.Equal(new Vector2(expected[0], expected[1]), rt.Rect.Size);
        Assert.Equal(new Vector2(0.25f, 0f), rt.AnchorMin);
    }

    [Fact]
    public void Overlay_canvas_covers_the_screen_and_scales()
    {
        using var ui = new UIFixture(800, 600);
        ui.Canvas.ScaleFactor = 2f;
        ui.Step();
        Span<Vector3> corners = stackalloc Vector3[4];
        ui.CanvasRect.GetWorldCorners(corners);
        // World corners are in screen pixels, while the rectangle's own size is divided by the
        // scale factor: 800 x 600 at 2 gives 400 x 300 units for the layout.
        Assert.Equal(new Vector3(0f, 0f, 0f), corners[0]);
        Assert.Equal(new Vector3(800f, 600f, 0f), corners[2]);
        Assert.Equal(new Vector2(400f, 300f), ui.CanvasRect.Rect.Size);
    }

    [Fact]
    public void Driven_rect_tracker_records_and_clears()
    {
        using var ui = new UIFixture();
        var rt = ui.Rect("r", 0, 0, 10, 10);
        var tracker = new DrivenRectTracker();
        tracker.Add(ui.Canvas, rt, DrivenProperties.SizeDelta);
        // A second Add for the same rectangle joins its flags to those already recorded instead of
        // replacing them.
        tracker.Add(ui.Canvas, rt, DrivenProperties.Pivot);
        Assert.Equal(DrivenProperties.SizeDelta | DrivenProperties.Pivot, rt.DrivenProperties);
        Assert.Same(ui.Canvas, rt.DrivenBy);
        // Clear resets both the flags and the driver of the rectangle the tracker recorded.
        tracker.Clear();
        Assert.Equal(DrivenProperties.None, rt.DrivenProperties);
        Assert.Null(rt.DrivenBy);
    }
}
