/*
 * Drives a ScrollRect through simulated pointer, button and wheel input and checks where its
 * content ends up. List builds the view and Drag plays a press followed by even moves, with one
 * ui.Step() per move. The content is anchored and pivoted at its top, so its anchored y is the
 * distance scrolled down: 0 shows the top and 900 - 300 = 600 the bottom. The normalised position
 * runs the other way, from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The scroll view under real pointer dispatch: drags, the wheel, clamped and elastic edges, gliding.</summary>
[Collection("Engine")]
public sealed class ScrollRectTests
{
    /// <summary>A 200 x 300 viewport at (100, 100) with a 200 x 900 content anchored at its top.</summary>
    private static (ScrollRect Scroll, RectTransform Content) List(UIFixture ui, ScrollRect.Movement movement, bool inertia = false)
    {
        // The view covers (100, 100) to (300, 400); the pointer positions in the tests are chosen
        // to start inside it.
        var view = ui.Image("View", 100, 100, 200, 300);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = ui.Rect("Content", 0, 0, 200, 900, view.Transform);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        content.SceneObject.AddComponent<Image>().Color = new Engine.Rendering.Color(1, 1, 1, 0.01f);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.Inertia = inertia;
        // The first step settles the view before the test sends any input.
        ui.Step();
        return (scroll, content);
    }

    /// <summary>
    /// Leaves the button held, so a test can look at the content in mid-drag and must release it
    /// itself. The press gets a step of its own at the starting point, so that it is seen there
    /// before the pointer moves. The count must be at least 1 for the pointer to reach its end.
    /// </summary>
    private static void Drag(UIFixture ui, Vector2 from, Vector2 to, int steps)
    {
        ui.Input.Pointer = from;
        ui.Input.Press();
        ui.Step();
        for (int i = 1; i <= steps; i++)
        {
            ui.Input.Pointer = Vector2.Lerp(from, to, i / (float)steps);
            ui.Step();
        }
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_on_the_scrolling_axis_only()
    {
        using var ui = new UIFixture();
        var (scroll, content) = List(ui, ScrollRect.Movement.Clamped);
        Drag(ui, new Vector2(200, 200), new Vector2(260, 320), 6);
        Assert.True(scroll.IsDragging);
        // The drag threshold (10 px) is passed on the first step; from there the content follows the pointer exactly.
        Assert.Equal(0f, content.AnchoredPosition.X);
        // The pointer rises 120 in six moves of 20. The content may lag by up to the first move,
        // in which the threshold is passed, hence 100 to 120.
        Assert.InRange(content.AnchoredPosition.Y, 100f, 120f);
        ui.Input.Release();
        ui.Step();
        Assert.False(scroll.IsDragging);
        // The position is 1 - y / 600, so a y of 100 gives 0.833 and 120 gives 0.8.
        Assert.InRange(scroll.VerticalNormalizedPosition, 0.8f, 0.85f);
    }

    /// <summary>
    /// The pointer is pulled down by 120 from the top of the list. The unrestricted range again
    /// allows for a first move of 20 lost to the threshold.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect.Movement.Clamped, 0f, 0f)]        // stops at the top edge
    [InlineData(ScrollRect.Movement.Unrestricted, -120f, -100f)] // follows the pointer past it
    public void Pulling_past_the_top_edge_depends_on_the_movement(ScrollRect.Movement movement, float min, float max)
    {
        using var ui = new UIFixture();
        var (_, content) = List(ui, movement);
        Drag(ui, new Vector2(200, 350), new Vector2(200, 230), 6);
        Assert.InRange(content.AnchoredPosition.Y, min, max);
    }

    [Fact]
    public void An_elastic_list_pulled_past_its_edge_gives_way_less_than_the_pointer_and_springs_back()
    {
        using var ui = new UIFixture();
        var (_, content) = List(ui, ScrollRect.Movement.Elastic);
        Drag(ui, new Vector2(200, 350), new Vector2(200, 150), 8);
        float pulled = content.AnchoredPosition.Y;
        // The pointer went down 200. The content must have followed, but by clearly less than
        // that.
        Assert.True(pulled < -10f && pulled > -180f, $"pulled to {pulled}");
        ui.Input.Release();
        // Ninety steps give the spring time to bring the content back to its edge, to within three
        // decimals.
        for (int i = 0; i < 90; i++) ui.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void After_a_quick_flick_the_content_glides_on_and_slows_to_a_stop_inside_its_edges()
    {
        using var ui = new UIFixture();
        var (scroll, content) = List(ui, ScrollRect.Movement.Clamped, inertia: true);
        Drag(ui, new Vector2(200, 150), new Vector2(200, 300), 3);
        ui.Input.Release();
        ui.Step();
        // Read after the step that handles the release, so that any further movement comes from
        // the glide alone.
        float released = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0f, $"velocity {scroll.Velocity}");
        ui.Step();
        Assert.True(content.AnchoredPosition.Y > released, "it did not glide on");
        for (int i = 0; i < 600; i++) ui.Step();
        // The velocity must become exactly zero, not just small, and the content must rest between
        // the release point and the bottom edge at 600.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, released, 600f);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_down_and_a_clamped_one_stops_at_the_end()
    {
        using var ui = new UIFixture();
        var (scroll, content) = List(ui, ScrollRect.Movement.Clamped);
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        // The pointer has to be over the view for the wheel to reach it.
        ui.Input.Pointer = new Vector2(200, 250);
        ui.Input.Scroll(-1);
        ui.Step();
        Assert.Equal(ScrollRect.WheelStep, content.AnchoredPosition.Y, 3);
        Assert.NotEmpty(values);
        // A turn far larger than the list needs, to show that the clamp stops the content at 600.
        ui.Input.Scroll(-100);
        ui.Step();
        Assert.Equal(600f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3); // the bottom of the list shows
    }

    [Fact]
    public void The_normalised_position_places_the_content_and_bad_settings_are_refused()
    {
        using var ui = new UIFixture();
        var (scroll, content) = List(ui, ScrollRect.Movement.Clamped);
        scroll.VerticalNormalizedPosition = 0.5f;
        // Half of the 600 that can be scrolled, and in place right after the assignment, without a
        // step.
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => scroll.Elasticity = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => scroll.DecelerationRate = 1.5f);
        // The test sets no valid elasticity, so 0.1 is the initial value and the refused 0 has not
        // replaced it.
        Assert.Equal(0.1f, scroll.Elasticity);
    }
}
