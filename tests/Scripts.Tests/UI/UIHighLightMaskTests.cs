/*
 * Checks the guide mask: which area it darkens, which clicks it catches or lets through, and how
 * its hole follows the target. Each test creates a Bed, points the mask at a button with
 * SetTargetRectTransform, usually steps a frame, and then reads the mask's state or the click
 * counters. Being shown and catching clicks are checked separately, because they do not always go
 * together: a mask without a camera draws nothing yet still catches. Changes to the target after
 * it is set are picked up on the next step.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Scripts.Tests.UI;

/// <summary>The guide mask over an 800 x 600 camera canvas (one canvas unit a pixel), a button in its hole at (100, 100), 100 x 50,
/// and a second button outside the hole at (500, 300).</summary>
[Collection("Engine")]
public sealed class UIHighLightMaskTests
{
    /// <summary>
    /// Holds the scene and counts what the buttons and the mask report, so that a test can tell who
    /// received a click. Disposing it disposes the scene.
    /// </summary>
    private sealed class Bed : IDisposable
    {
        public readonly UIScene Ui = new();
        public readonly Camera Camera;
        public readonly UIButton Target, Other;
        public readonly UIHighLightMask Mask;
        public int TargetClicks, OtherClicks, MaskClicks, Downs, Ups, Resets;

        public Bed(bool withCamera = true)
        {
            var camObj = new SceneObject("ui_camera");
            camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
            Camera = camObj.AddComponent<Camera>();
            Camera.Orthographic = true;
            // The orthographic size is half the visible height, so 300 covers the 600 pixels of
            // the screen and keeps one canvas unit to a pixel.
            Camera.OrthographicSize = 300;
            Ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            Ui.Canvas.WorldCamera = Camera;
            Target = Ui.Button("target");
            Target.onClick.AddListener(() => TargetClicks++);
            Other = Ui.Button("other");
            ((RectTransform)Other.Transform).AnchoredPosition = new Vector2(500, 300);
            Other.onClick.AddListener(() => OtherClicks++);
            // Created after both buttons and over the full canvas, so the mask lies in front of
            // them and is asked about the pointer first.
            Mask = Ui.Rect("mask", 0, 0, 800, 600).SceneObject.AddComponent<UIHighLightMask>();
            Mask.Color = new Color(0, 0, 0, 0.6f);
            // Left out for the test of a mask that has no camera; the canvas keeps its own either
            // way.
            if (withCamera) Mask.uiCamera = Camera;
            Mask.onClick = (_, _) => MaskClicks++;
            Mask.onPointerDown = (_, _) => Downs++;
            Mask.onPointerUp = (_, _) => Ups++;
            Mask.onReset = _ => Resets++;
            Ui.Step();
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Compares with a tolerance of 0.001, since positions that pass through the camera pick up
    /// rounding errors.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
            && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_mask_draws_four_bands_around_the_hole_and_no_geometry_in_it()
    {
        using var bed = new Bed();
        bed.Mask.SetTargetRectTransform((RectTransform)bed.Target.Transform);
        bed.Ui.Step();
        Assert.True(bed.Mask.IsValid);
        Near(new Rect(100, 100, 100, 50), bed.Mask.GetTargetRect());
        // Four corners per band, in the order left, top, right, bottom. The left and right bands
        // take the full height, and the other two fill just the width of the hole, so no bands
        // overlap and the translucent colour is not darkened twice.
        var expected = new (float X, float Y)[]
        {
            (0, 0), (0, 600), (100, 600), (100, 0),
            (100, 150), (100, 600), (200, 600), (200, 150),
            (200, 0), (200, 600), (800, 600), (800, 0),
            (100, 0), (100, 100), (200, 100), (200, 0),
        };
        var verts = bed.Mask.CanvasRenderer.Vertices;
        Assert.Equal(expected.Length, verts.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, verts[i].Position.X, 3);
            Assert.Equal(expected[i].Y, verts[i].Position.Y, 3);
            Assert.Equal((Color32)new Color(0, 0, 0, 0.6f), verts[i].Color);
        }
        // Two triangles per band, the second band using the same pattern moved on by four
        // vertices.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, bed.Mask.CanvasRenderer.Indices.Take(12));
    }

    /// <summary>
    /// The hole covers x from 100 up to but not including 200, and y from 100 up to but not
    /// including 150.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, true)]   // left and bottom edges are inside
    [InlineData(199.9f, 149.9f, true)]
    [InlineData(200f, 120f, false)]  // right edge is outside
    [InlineData(150f, 150f, false)]  // top edge is outside
    [InlineData(99.9f, 120f, false)]
    public void The_hole_is_half_open_on_the_right_and_top(float x, float y, bool inside)
    {
        using var bed = new Bed();
        bed.Mask.SetTargetRectTransform((RectTransform)bed.Target.Transform);
        Assert.Equal(inside, bed.Mask.IsTargetRectContainsScreenPoint(new Vector2(x, y)));
        // The containment check also stores the point in canvas units, which here equals the
        // screen point.
        Assert.True(Vector2.Distance(new Vector2(x, y), bed.Mask.LocalRaycastPos) < 1e-3f);
    }

    [Fact]
    public void While_shown_the_mask_catches_every_click_and_reports_those_in_the_hole()
    {
        using var bed = new Bed();
        bed.Mask.SetTargetRectTransform((RectTransform)bed.Target.Transform);
        bed.Ui.Step();
        bed.Ui.Click(UIScene.OnButton);
        Assert.Equal((1, 1, 1), (bed.MaskClicks, bed.Downs, bed.Ups));
        Assert.Equal(0, bed.TargetClicks);
        // This point lies on the other button, outside the hole: the mask swallows the click
        // without reporting it, so neither counter moves.
        bed.Ui.Click(new Vector2(550, 320));
        Assert.Equal(1, bed.MaskClicks);
        Assert.Equal(0, bed.OtherClicks);
    }

    [Fact]
    public void Once_cleared_the_mask_lets_clicks_outside_the_hole_through_and_still_reports_the_hole()
    {
        using var bed = new Bed();
        bed.Mask.SetTargetRectTransform((RectTransform)bed.Target.Transform);
        bed.Ui.Step();
        // Clearing hides the mask but keeps the hole: clicks inside are still caught and reported,
        // and the rectangle goes on following the button when it moves further down.
        bed.Mask.ClearTargetRectTransform();
        bed.Ui.Step();
        Assert.False(bed.Mask.IsValid);
        Assert.False(bed.Mask.CanvasRenderer.HasGeometry);
        bed.Ui.Click(new Vector2(550, 320));
        Assert.Equal(1, bed.OtherClicks);
        bed.Ui.Click(UIScene.OnButton);
        Assert.Equal(1, bed.MaskClicks);
        Assert.Equal(0, bed.TargetClicks);

        // Setting the target may already have raised onReset, so the move is measured against the
        // count so far.
        int resets = bed.Resets;
        ((RectTransform)bed.Target.Transform).AnchoredPosition = new Vector2(300, 100);
        bed.Ui.Step();
        Assert.Equal(resets + 1, bed.Resets);
        Near(new Rect(300, 100, 100, 50), bed.Mask.GetTargetRect());
    }

    [Fact]
    public void An_inactive_target_hides_the_mask_unless_active_hide_is_set()
    {
        using var bed = new Bed();
        bed.Mask.SetTargetRectTransform((RectTransform)bed.Target.Transform);
        bed.Ui.Step();
        bed.Target.SceneObject.SetActive(false);
        bed.Ui.Step();
        Assert.False(bed.Mask.IsValid);
        // A hidden mask turns down the raycast, which is what lets the click below reach the other
        // button.
        Assert.False(bed.Mask.IsRaycastLocationValid(new Vector2(550, 320), null));
        bed.Ui.Click(new Vector2(550, 320));
        Assert.Equal(1, bed.OtherClicks);

        // With active hide set, the mask comes back on the next frame although its target is still
        // inactive.
        bed.Mask.SetActiveHide(true);
        bed.Ui.Step();
        Assert.True(bed.Mask.IsValid);
        Assert.True(bed.Mask.IsRaycastLocationValid(new Vector2(550, 320), null));
    }

    [Fact]
    public void An_inactive_target_set_without_active_hide_keeps_the_old_hole()
    {
        using var bed = new Bed();
        bed.Mask.SetTargetRectTransform((RectTransform)bed.Target.Transform);
        bed.Other.SceneObject.SetActive(false);
        bed.Mask.SetTargetRectTransform((RectTransform)bed.Other.Transform);
        bed.Ui.Step();
        // The other button would have put the hole at (500, 300); because it is inactive, the
        // first target's rectangle stays, and the mask is hidden.
        Near(new Rect(100, 100, 100, 50), bed.Mask.GetTargetRect());
        Assert.False(bed.Mask.IsValid);
    }

    [Fact]
    public void Without_a_camera_nothing_is_drawn_and_the_hole_is_never_hit_but_a_shown_mask_still_catches()
    {
        using var bed = new Bed(withCamera: false);
        bed.Mask.SetTargetRectTransform((RectTransform)bed.Target.Transform);
        bed.Ui.Step();
        Assert.False(bed.Mask.IsValid);
        Assert.False(bed.Mask.IsTargetRectContainsScreenPoint(UIScene.OnButton));
        // Unlike after clearing, the target is still set, so the mask goes on catching even though
        // it draws nothing.
        Assert.True(bed.Mask.IsRaycastLocationValid(UIScene.OnButton, null));
    }

    [Fact]
    public void A_target_with_its_pivot_at_the_corner_has_the_hole_exactly_over_it_also_after_it_moves()
    {
        using var bed = new Bed();
        var rt = (RectTransform)bed.Target.Transform;
        // With the pivot at the top right corner, position (200, 150) less the size of 100 x 50
        // puts the bottom left corner at (100, 100). After the move, (260, 400) gives (160, 350)
        // in the same way.
        rt.Pivot = new Vector2(1, 1);
        rt.AnchoredPosition = new Vector2(200, 150);
        bed.Mask.SetTargetRectTransform(rt);
        Near(new Rect(100, 100, 100, 50), bed.Mask.GetTargetRect());
        rt.AnchoredPosition = new Vector2(260, 400);
        bed.Ui.Step();
        Near(new Rect(160, 350, 100, 50), bed.Mask.GetTargetRect());
    }
}
