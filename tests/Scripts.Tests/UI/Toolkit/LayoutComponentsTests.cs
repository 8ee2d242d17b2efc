/*
 * Builds small scenes in a ToolkitScene and checks how layout and camera components act on them.
 * Each test creates its own scene, adds the component under test, sets its fields and calls
 * ui.Step() to run a frame, because these components do their work in the frame and not when a
 * field is set. Expected values are worked out by hand from the screen or rectangle sizes. The
 * shared "Engine" collection makes xUnit run this class one after another with the collection's
 * other classes, which matters because the engine state is global.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Scripts.Tests.UI.Toolkit;

/// <summary>Camera field per aspect, the grid's last line, parent size fitting, rectangle-change actions and the scroll relay.</summary>
[Collection("Engine")]
public sealed class LayoutComponentsTests
{
    /// <summary>
    /// Half the reference width in world units is referenceWidth / pixelsPerUnit / 2, and the
    /// orthographic size is that half width times height / width. For 800 and 100 the half width is
    /// 4, so a 1080 x 1920 screen needs 4 x 1920 / 1080 = 7.11; for 1280 and 64 it is 10, which
    /// gives 5.625 on 1600 x 900.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 800f, 100f, 4f * 2400f / 1080f)]
    [InlineData(1080, 1920, 800f, 100f, 4f * 1920f / 1080f)]
    [InlineData(1600, 900, 1280f, 64f, 10f * 900f / 1600f)]
    public void An_orthographic_camera_keeps_its_width_in_world_units(int w, int h, float referenceWidth, float pixelsPerUnit, float size)
    {
        using var ui = new ToolkitScene(w, h);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        // A size that none of the cases produces, so the last assertion can tell a restored value
        // from a computed one.
        camera.OrthographicSize = 5f;
        var controller = camera.SceneObject.AddComponent<CameraHorizontalFieldController>();
        controller.referenceResolutionWidth = referenceWidth;
        controller.referencePixelsPerUnit = pixelsPerUnit;
        ui.Step();
        Assert.Equal(size, camera.OrthographicSize, 4);
        // Disabling hands the camera's earlier size back at once, without a step. The comparison
        // is exact because a stored value returns, not a recalculated one.
        controller.Enabled = false;
        Assert.Equal(5f, camera.OrthographicSize);
    }

    /// <summary>
    /// The vertical field is 2 x atan(tan(horizontal / 2) x height / width). With 90 degrees the
    /// tangent is 1, so only the screen's shape is left inside the atan; on a square screen both
    /// fields are equal.
    /// </summary>
    [Theory]
    [InlineData(1000, 2000, 90f, 126.869896f)]  // 2 x atan(2)
    [InlineData(2000, 1000, 90f, 53.130102f)]   // 2 x atan(0.5)
    [InlineData(1000, 1000, 60f, 60f)]
    public void A_perspective_camera_keeps_its_horizontal_field_of_view(int w, int h, float horizontal, float vertical)
    {
        using var ui = new ToolkitScene(w, h);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.FieldOfView = 30f;
        var controller = camera.SceneObject.AddComponent<CameraHorizontalFieldController>();
        controller.horizontalFoV = horizontal;
        ui.Step();
        Assert.Equal(vertical, camera.FieldOfView, 3);
        controller.Enabled = false;
        Assert.Equal(30f, camera.FieldOfView);
    }

    /// <summary>
    /// The controller corrects on a change of screen shape or camera mode, not on every frame. The
    /// test leaves the controller's fields at their defaults, so the expected numbers depend on
    /// those defaults.
    /// </summary>
    [Fact]
    public void The_camera_is_corrected_again_when_the_screen_changes_shape_or_the_camera_its_mode()
    {
        using var ui = new ToolkitScene(1000, 2000);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.SceneObject.AddComponent<CameraHorizontalFieldController>();
        ui.Step();
        // A half width of 4 units times 2000 / 1000; on the square screen below the factor is 1
        // and 4 remains.
        Assert.Equal(8f, camera.OrthographicSize, 4);
        ui.Host.Context.ResizeScreen(1000, 1000);
        ui.Step();
        Assert.Equal(4f, camera.OrthographicSize, 4);
        // A size written by hand survives the next step, since neither the screen nor the mode has
        // changed. A controller that wrote every frame would put 4 back here.
        camera.OrthographicSize = 1f;
        ui.Step();
        Assert.Equal(1f, camera.OrthographicSize);
        // The change of mode alone triggers a correction, this time of the field of view. The
        // screen is square, so the vertical field equals the controller's horizontal one.
        camera.Orthographic = false;
        ui.Step();
        Assert.Equal(160f, camera.FieldOfView, 3);
    }

    /// <summary>
    /// Four columns take 400 of the 600 units and leave 200 over; the last line holds two cells and
    /// leaves 400. Centred, the first line therefore starts at 100 and the last at 200; aligned
    /// right, they start at 200 and 400. A plain grid would start both lines at the same x.
    /// </summary>
    public static TheoryData<GridLayoutGroup.Corner, GridLayoutGroup.Axis, TextAnchor, float[]> Grids => new()
    {
        // 6 cells of 100 x 100 in a 600 wide grid, 4 columns: x of each cell's left edge.
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperCenter, [100, 200, 300, 400, 200, 300] },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, [0, 100, 200, 300, 0, 100] },
        { GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperRight, [200, 300, 400, 500, 400, 500] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void The_grids_last_line_is_aligned_by_itself(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, TextAnchor alignment, float[] xs)
    {
        using var ui = new ToolkitScene();
        var gridRect = ui.Rect("Grid", 0, 0, 600, 400);
        var grid = gridRect.SceneObject.AddComponent<GridLayoutGroupEx>();
        grid.CellSize = new Vector2(100, 100);
        grid.CellConstraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ChildAlignment = alignment;
        // ToArray creates the cells here, once and before the step. Left as a lazy query, they
        // would not exist yet when the grid is laid out.
        var cells = Enumerable.Range(0, 6).Select(i => ui.Rect("Cell" + i, 0, 0, 10, 10, gridRect)).ToArray();
        ui.Step();
        for (int i = 0; i < cells.Length; i++)
        {
            Assert.Equal(new Vector2(100, 100), cells[i].Rect.Size);
            // Left edge from the grid's left; rows go down from the top.
            float left = cells[i].LocalPosition.X + cells[i].Rect.XMin - gridRect.Rect.XMin;
            // LocalPosition is the cell's pivot seen from the grid's pivot, and Rect is measured
            // from its owner's pivot, so the two are added before comparing with the grid's edge.
            // Y grows upwards, hence the subtraction from YMax.
            float top = gridRect.Rect.YMax - (cells[i].LocalPosition.Y + cells[i].Rect.YMax);
            Assert.Equal(xs[i], left, 3);
            // Cells 0 to 3 fill the first line and cells 4 and 5 the second, one cell height
            // lower.
            Assert.Equal(i < 4 ? 0f : 100f, top, 3);
            // The grid must claim these properties on its cells, which marks them as set by layout
            // and not by hand.
            Assert.Equal(DrivenProperties.Anchors | DrivenProperties.SizeDelta | DrivenProperties.AnchoredPosition, cells[i].DrivenProperties);
        }
    }

    /// <summary>
    /// The parent becomes the child's chosen size plus the margin, and the child gets that size
    /// without the margin. In the minimum case the child is 40 x 34 and the parent 40 + 20 by 34 +
    /// 6, so 60 x 40.
    /// </summary>
    [Theory]
    [InlineData(ContentSizeFitter.FitMode.PreferredSize, 20f, 0f, 170f, 150f)]
    [InlineData(ContentSizeFitter.FitMode.MinSize, 20f, 6f, 60f, 40f)]
    public void A_parent_size_fitter_fits_its_rectangle_to_the_child_container_plus_the_margin(ContentSizeFitter.FitMode mode, float marginX,
        float marginY, float width, float height)
    {
        using var ui = new ToolkitScene();
        var parent = ui.Rect("Parent", 0, 0, 10, 10);
        var child = ui.Rect("Child", 0, 0, 10, 10, parent);
        var element = child.SceneObject.AddComponent<LayoutElement>();
        element.MinWidth = 40;
        element.MinHeight = 34;
        element.PreferredWidth = 150;
        element.PreferredHeight = 150;
        var fitter = parent.SceneObject.AddComponent<ParentSizeFitter>();
        fitter.childContainer = child;
        fitter.sizeDelta = new Vector2(marginX, marginY);
        fitter.horizontalFit = mode;
        fitter.verticalFit = mode;
        ui.Step();
        Assert.Equal(new Vector2(width, mode == ContentSizeFitter.FitMode.MinSize ? 40f : 150f), parent.Rect.Size);
        Assert.Equal(new Vector2(width - marginX, height - (mode == ContentSizeFitter.FitMode.MinSize ? 6f : 0f)), child.Rect.Size);

        // A change of the container's sizes refits on the next frame.
        element.PreferredWidth = 300;
        // Both widths change so that either mode has something new to pick up: 300 + 20 = 320 for
        // the preferred size, 90 + 20 = 110 for the minimum.
        element.MinWidth = 90;
        ui.Step();
        Assert.Equal((mode == ContentSizeFitter.FitMode.MinSize ? 90f : 300f) + marginX, parent.Rect.Width);
    }

    [Fact]
    public void A_rectangle_change_raises_the_action_once_on_the_next_frame_and_OffChange_adds_the_component_too()
    {
        using var ui = new ToolkitScene();
        var rect = ui.Rect("Box", 0, 0, 100, 100);
        var seen = new List<Vector2>();
        // Kept in a variable because OffChange must get a delegate equal to the one OnChange was
        // given; a second lambda with the same body would not match.
        Action<RectTransform> record = r => seen.Add(r.Rect.Size);
        rect.OnChange(record);
        // Creating the box may itself count as a change, so one frame is run and its result thrown
        // away. The frame after it must then be silent.
        ui.Step();
        seen.Clear();
        ui.Step();
        Assert.Empty(seen);
        rect.SizeDelta = new Vector2(120, 80);
        // Nothing is raised inside the setter; the change is only reported by the next step, and
        // by that step alone.
        Assert.Empty(seen);
        ui.Step();
        Assert.Equal([new Vector2(120, 80)], seen);
        ui.Step();
        Assert.Single(seen);
        rect.OffChange(record);
        rect.SizeDelta = new Vector2(10, 10);
        ui.Step();
        Assert.Single(seen);

        var other = ui.Rect("Other", 0, 0, 10, 10);
        // This action was never registered on the second box, yet the call still leaves a
        // RectTransformChange component behind.
        other.OffChange(record);
        Assert.NotNull(other.SceneObject.GetComponent<RectTransformChange>());
    }

    /// <summary>A drag handler of its own that would keep drags from the scroll view above it.</summary>
    public sealed class Swipeable : Behaviour, IDragHandler
    {
        public int Drags;
        public void OnDrag(PointerEvent eventData) => Drags++;
    }

    /// <summary>
    /// The content is 900 high in a view of 300, so it can travel 600 and the clamp does not cut
    /// the movements made here. The first half runs with the relay, the second without it.
    /// </summary>
    [Fact]
    public void A_relay_passes_drags_and_the_wheel_on_to_the_scroll_view_above()
    {
        using var ui = new ToolkitScene();
        var view = ui.Rect("View", 100, 100, 200, 300);
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Without inertia, and with clamped movement, the content stops where the pointer leaves
        // it, so the positions can be checked right after the release.
        scroll.Inertia = false;
        scroll.MovementType = ScrollRect.Movement.Clamped;
        var content = ui.Rect("Content", 0, 0, 200, 900, view);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        var item = ui.Rect("Item", 0, -300, 200, 300, content);
        item.AnchorMin = item.AnchorMax = new Vector2(0, 1);
        item.SceneObject.AddComponent<Image>();
        item.SceneObject.AddComponent<Swipeable>();
        var relay = item.SceneObject.AddComponent<ScrollRectEventRelay>();
        ui.Step();

        ui.Input.Pointer = new Vector2(200, 150);
        ui.Input.Press();
        ui.Step();
        for (int i = 1; i <= 5; i++)
        {
            ui.Input.Pointer = new Vector2(200, 150 + i * 20);
            ui.Step();
        }
        ui.Input.Release();
        ui.Step();
        // The pointer rises by 100 in five steps. The range allows for a part of that path passing
        // before the drag takes hold.
        Assert.InRange(content.AnchoredPosition.Y, 80f, 100f);

        ui.Input.Pointer = new Vector2(200, 250);
        ui.Input.Scroll(-1);
        ui.Step();
        Assert.InRange(content.AnchoredPosition.Y, 100f, 120f);

        // Without the relay the item keeps the drag to itself.
        relay.Enabled = false;
        EngineObject.Destroy(relay);
        ui.Step();
        // Read after the step, so that it is the settled position which must still hold after the
        // second drag.
        float before = content.AnchoredPosition.Y;
        ui.Input.Press();
        ui.Step();
        for (int i = 1; i <= 5; i++)
        {
            ui.Input.Pointer = new Vector2(200, 250 + i * 10);
            ui.Step();
        }
        ui.Input.Release();
        ui.Step();
        Assert.Equal(before, content.AnchoredPosition.Y);
        // Drags is never reset and so counts over the whole test; it shows that the item's own
        // handler was reached.
        Assert.True(item.SceneObject.GetComponent<Swipeable>()!.Drags > 0);
    }
}
