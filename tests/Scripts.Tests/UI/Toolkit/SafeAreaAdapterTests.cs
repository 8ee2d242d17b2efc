/*
 * Checks how UIAreaAdapter moves a panel's anchors to keep it inside the safe area. Tests set
 * Screen.SafeAreaOverride first and add the adapter afterwards, because it adapts as soon as it is
 * added; no frame is stepped here. Insets become fractions of the screen and are added to the
 * anchors, and the adapter remembers its offset so that it can take it back. Nested adapters
 * depend on their parents: by default the outer one does the work, and one with ignoreAdapter set
 * undoes the outer shift for itself.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Scripts.Tests.UI.Toolkit;

/// <summary>Anchors under a simulated notch, with nested adapters that leave, ignore or fill the gap.</summary>
[Collection("Engine")]
public sealed class SafeAreaAdapterTests
{
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Compares by distance, since the anchors come from float divisions, and prints both vectors
    /// when they differ.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// An inset is divided by the screen size, and an anchor moves by its share of it: 100 / 2000 =
    /// 0.05 takes a top anchor from 1 to 0.95 and a centred one from 0.5 to 0.475. A bottom inset
    /// of 50 lifts an anchor at 0 to 0.025 and leaves one at 1 in place.
    /// </summary>
    public static TheoryData<string, float, float, float, float, Vector2, Vector2, Vector2, Vector2> Notches => new()
    {
        // name, safe area (x, y, w, h) on 1000 x 2000, panel anchors, anchors adapted
        { "top inset 100", 0, 0, 1000, 1900, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(1, 0.95f) },
        { "bottom inset 50", 0, 50, 1000, 1950, Vector2.Zero, Vector2.One, new Vector2(0, 0.025f), Vector2.One },
        { "left inset 80, right edge by the safe width alone", 80, 0, 920, 2000, Vector2.Zero, Vector2.One, new Vector2(0.08f, 0), new Vector2(0.92f, 1) },
        { "top-right corner badge", 0, 0, 900, 1800, Vector2.One, Vector2.One, new Vector2(0.9f, 0.9f), new Vector2(0.9f, 0.9f) },
        { "centred box moves half of each inset", 0, 0, 1000, 1900, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.475f), new Vector2(0.5f, 0.475f) },
    };

    [Theory]
    [MemberData(nameof(Notches))]
    public void A_panel_adapts_to_the_simulated_notch_and_is_restored_when_disabled(string name, float x, float y, float w, float h,
        Vector2 min, Vector2 max, Vector2 adaptedMin, Vector2 adaptedMax)
    {
        using var ui = new ToolkitScene(1000, 2000);
        // Must come before the adapter is added, which reads the safe area at that moment.
        Screen.SafeAreaOverride = new Rect(x, y, w, h);
        var panel = ui.Stretched("Panel", min, max);
        var adapter = panel.SceneObject.AddComponent<UIAreaAdapter>();
        Assert.True(adapter.IsAdapted, name);
        Near(adaptedMin, panel.AnchorMin);
        Near(adaptedMax, panel.AnchorMax);
        // Disabling takes the offset off again at once and clears IsAdapted.
        adapter.Enabled = false;
        Near(min, panel.AnchorMin);
        Near(max, panel.AnchorMax);
        Assert.False(adapter.IsAdapted);
    }

    [Fact]
    public void The_right_edge_follows_the_safe_width_alone_not_its_far_edge()
    {
        // A safe area starting at x = 80 and reaching the screen's right edge still moves the right anchor in by 80 / W.
        using var ui = new ToolkitScene(800, 1600);
        Screen.SafeAreaOverride = new Rect(80, 0, 720, 1600);
        var panel = ui.Stretched("Panel", Vector2.Zero, Vector2.One);
        panel.SceneObject.AddComponent<UIAreaAdapter>();
        // The left anchor is 80 / 800 = 0.1. The right one is 720 / 800 = 0.9, although the safe
        // area ends at 800.
        Assert.Equal(80f / 800f, panel.AnchorMin.X, 5);
        Assert.Equal(1f - 80f / 800f, panel.AnchorMax.X, 5);
    }

    [Fact]
    public void Nested_adapters_that_do_not_ignore_leave_the_work_to_the_outer_one()
    {
        using var ui = new ToolkitScene(1000, 2000);
        Screen.SafeAreaOverride = new Rect(0, 0, 1000, 1900);
        var outer = ui.Stretched("Outer", Vector2.Zero, Vector2.One);
        var inner = ui.Stretched("Inner", Vector2.Zero, Vector2.One, outer);
        var outerAdapter = outer.SceneObject.AddComponent<UIAreaAdapter>();
        var innerAdapter = inner.SceneObject.AddComponent<UIAreaAdapter>();
        Near(new Vector2(1, 0.95f), outer.AnchorMax);
        Near(Vector2.One, inner.AnchorMax);
        // The inner adapter reports itself as adapted although its anchors did not move, so the
        // flag does not tell whether an offset was applied.
        Assert.True(outerAdapter.IsAdapted && innerAdapter.IsAdapted);
    }

    /// <summary>
    /// The outer panel shrinks to 0.92 x 0.95 of the screen. To reach the screen's corner from
    /// inside it, an anchor must lie at 1 / 0.92 = 1.0869565 and 1 / 0.95 = 1.0526316. Without
    /// fiilGap both anchors go there and the size stays; with it the lower anchor stays at 1 and
    /// the rectangle grows across the gap.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0869565f, 1.0526316f, 1.0869565f, 1.0526316f)] // moves into the unsafe corner
    [InlineData(true, 1f, 1f, 1.0869565f, 1.0526316f)]                  // stretches into it
    public void An_ignoring_adapter_inside_an_adapted_panel_cancels_the_adaptation(bool fillGap, float minX, float minY, float maxX, float maxY)
    {
        using var ui = new ToolkitScene(1000, 2000);
        Screen.SafeAreaOverride = new Rect(0, 0, 920, 1900);
        var panel = ui.Stretched("Panel", Vector2.Zero, Vector2.One);
        panel.SceneObject.AddComponent<UIAreaAdapter>();
        var corner = ui.Stretched("Corner", Vector2.One, Vector2.One, panel);
        corner.SizeDelta = new Vector2(100, 100);
        // With the pivot in the top-right corner, that corner sits on the upper anchor whatever
        // the size, which makes the world position below the same in both cases.
        corner.Pivot = Vector2.One;
        var adapter = corner.SceneObject.AddComponent<UIAreaAdapter>();
        adapter.fiilGap = fillGap;
        adapter.ignoreAdapter = true;
        Assert.True(adapter.IsAdapted);
        Near(new Vector2(minX, minY), corner.AnchorMin);
        Near(new Vector2(maxX, maxY), corner.AnchorMax);
        // Its top-right corner is at the screen's, whatever the notch.
        Span<Vector3> corners = stackalloc Vector3[4];
        corner.GetWorldCorners(corners);
        // Index 2 is the top-right corner; the order starts at the bottom left and goes clockwise.
        Assert.Equal(1000f, corners[2].X, 2);
        Assert.Equal(2000f, corners[2].Y, 2);

        // Clearing the flag adapts again at once. The outer panel then does the work, and the
        // corner gets its own anchors back.
        adapter.ignoreAdapter = false;
        Near(Vector2.One, corner.AnchorMin);
        Near(Vector2.One, corner.AnchorMax);
    }

    [Fact]
    public void Setting_a_flag_to_its_value_does_nothing_and_to_the_other_adapts_at_once()
    {
        using var ui = new ToolkitScene(1000, 2000);
        Screen.SafeAreaOverride = new Rect(0, 0, 1000, 1900);
        var panel = ui.Stretched("Panel", Vector2.Zero, Vector2.One);
        var adapter = panel.SceneObject.AddComponent<UIAreaAdapter>();
        // Moving the anchors by hand is kept until something adapts again.
        panel.AnchorMax = new Vector2(1, 0.5f);
        // The flag is already false, so nothing is adapted and the anchor set by hand stays.
        // Adapting here would have moved it.
        adapter.ignoreAdapter = false;
        Near(new Vector2(1, 0.5f), panel.AnchorMax);
        // Adapting first takes its own offset (-0.05) back off, then adds the new one.
        adapter.customOffsetFunc = _ => new Vector4(0, 0, 0, -0.25f);
        // 0.5 + 0.05 - 0.25 = 0.3. The function's result takes the place of the safe-area offset,
        // and its W component moves the top anchor.
        Near(new Vector2(1, 0.3f), panel.AnchorMax);
    }

    [Fact]
    public void An_adapter_on_the_root_canvas_is_refused_with_an_error()
    {
        using var ui = new ToolkitScene(1000, 2000);
        Screen.SafeAreaOverride = new Rect(0, 0, 1000, 1900);
        // Taken before the adapter is added, since a change would happen during that call.
        var before = (ui.CanvasRect.AnchorMin, ui.CanvasRect.AnchorMax);
        var adapter = ui.Canvas.SceneObject.AddComponent<UIAreaAdapter>();
        Assert.False(adapter.IsAdapted);
        Assert.Contains(ui.LogSink.Messages(LogLevel.Error), m => m == "Don't allow 'UIAreaAdapter' to be added to the Root Canvas SceneNode");
        Assert.Equal(before, (ui.CanvasRect.AnchorMin, ui.CanvasRect.AnchorMax));
    }
}
