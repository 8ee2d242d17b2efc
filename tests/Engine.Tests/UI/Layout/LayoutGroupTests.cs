/*
 * Checks the rectangles that horizontal, vertical and grid groups give their children, how a
 * content size fitter sizes a label or a group, and how driven rectangles are recorded. A test
 * builds its objects inside a UIFixture, sets the group's properties and calls ui.Step(), which is
 * when the layout runs, so placements read before that step are still the old ones. Placement
 * converts a child's y-up rectangle to a left and top distance, and Describe joins several of them
 * into one string to compare with the expected text. The fixture is disposed at the end of each
 * test by its using declaration.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI.Layout;

/// <summary>Where layout groups put their children, as (left, top, width, height) inside the group, y measured down from its top.</summary>
[Collection("Engine")]
public sealed class LayoutGroupTests
{
    /// <summary>
    /// Adds the group component to a fresh rectangle and hands back both, since the tests set
    /// properties on the component but parent the children to the rectangle.
    /// </summary>
    private static RectTransform Group<T>(UIFixture ui, float w, float h, out T group) where T : LayoutGroup
    {
        var rt = ui.Rect("group", 0, 0, w, h);
        group = rt.SceneObject.AddComponent<T>();
        return rt;
    }

    /// <summary>
    /// A size left at -1 counts as not given: in the horizontal test a middle child with a flexible
    /// width of -1 takes no surplus. The rectangle starts at 10 x 10, so any other size found after
    /// a step was set by the group, and a 10 that remains shows the group left that side alone.
    /// </summary>
    private static RectTransform Child(UIFixture ui, RectTransform parent, float minW = -1, float prefW = -1, float flexW = -1,
        float minH = -1, float prefH = -1, float flexH = -1, string name = "child")
    {
        var rt = ui.Rect(name, 0, 0, 10, 10, parent);
        var e = rt.SceneObject.AddComponent<LayoutElement>();
        e.MinWidth = minW; e.PreferredWidth = prefW; e.FlexibleWidth = flexW;
        e.MinHeight = minH; e.PreferredHeight = prefH; e.FlexibleHeight = flexH;
        return rt;
    }

    /// <summary>The child's rectangle in its parent, from the parent's left and top edges.</summary>
    private static (float Left, float Top, float Width, float Height) Placement(RectTransform child)
    {
        // The cast needs a child whose parent is itself a RectTransform; a root object would fail
        // here.
        var parent = (RectTransform)child.Parent!;
        // A rectangle is measured from its own pivot, so adding the local position gives the edges
        // in the parent's space. The top edge is YMax because y runs upwards there, and the next
        // line subtracts it from the parent's YMax to get a distance downwards. Rounding to two
        // decimals lets thirds such as 76.67 be compared as text.
        float x0 = child.LocalPosition.X + child.Rect.XMin, y1 = child.LocalPosition.Y + child.Rect.YMax;
        return (MathF.Round(x0 - parent.Rect.XMin, 2), MathF.Round(parent.Rect.YMax - y1, 2), MathF.Round(child.Rect.Width, 2), MathF.Round(child.Rect.Height, 2));
    }

    /// <summary>
    /// Keeps the order of the sequence it is given, not the order on screen, so a reversed group
    /// still lists its first child first.
    /// </summary>
    private static string Describe(IEnumerable<RectTransform> children)
        => string.Join(" | ", children.Select(c => Placement(c)).Select(p => $"{p.Left},{p.Top},{p.Width},{p.Height}"));

    /// <summary>
    /// In the 300 wide group, padding and spacing take 40 and leave 260 for preferred widths that
    /// add up to 180, so 80 is left over. Force expand adds 80 / 3 = 26.67 to each child, and
    /// centring moves the row right by 40, from 10 to 50. At 150 wide only 110 is left, which lies
    /// (110 - 60) / (180 - 60) = 5/12 of the way from the minimum to the preferred total, so the
    /// first child gets 20 + 30 * 5/12 = 32.5.
    /// </summary>
    [Theory]
    // width of the group, force expand, flexible width of the middle child, alignment, expected placements
    [InlineData(300f, false, -1f, TextAnchor.UpperLeft, "10,5,50,20 | 70,5,60,20 | 140,5,70,20")]                    // preferred sizes, packed left
    [InlineData(300f, true, -1f, TextAnchor.UpperLeft, "10,5,76.67,20 | 96.67,5,86.67,20 | 193.33,5,96.67,20")]      // 80 surplus shared by three
    [InlineData(300f, false, 1f, TextAnchor.UpperLeft, "10,5,50,20 | 70,5,140,20 | 220,5,70,20")]                    // the flexible child takes it all
    [InlineData(300f, false, -1f, TextAnchor.MiddleCenter, "50,40,50,20 | 110,40,60,20 | 180,40,70,20")]             // no flexible child: the row is centred
    [InlineData(300f, false, -1f, TextAnchor.LowerRight, "90,75,50,20 | 150,75,60,20 | 220,75,70,20")]
    [InlineData(150f, false, -1f, TextAnchor.UpperLeft, "10,5,32.5,20 | 52.5,5,36.67,20 | 99.17,5,40.83,20")]       // below preferred: min + 5/12 of the way
    public void Horizontal_group_shares_the_width(float width, bool forceExpand, float middleFlex, TextAnchor alignment, string expected)
    {
        using var ui = new UIFixture();
        var rt = Group<HorizontalLayoutGroup>(ui, width, 100, out var group);
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 10;
        group.ChildForceExpandWidth = forceExpand;
        // With this off the children keep their preferred height of 20 in the 90 inside the
        // padding. The 70 left over is what the vertical alignment works with: the middle row
        // starts at 5 + 35 = 40 and the lower one at 5 + 70 = 75.
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = alignment;
        var children = new[]
        {
            Child(ui, rt, minW: 20, prefW: 50, prefH: 20),
            Child(ui, rt, minW: 20, prefW: 60, flexW: middleFlex, prefH: 20),
            Child(ui, rt, minW: 20, prefW: 70, prefH: 20),
        };
        ui.Step();
        Assert.Equal(expected, Describe(children));
        // The group's own sizes are padding, children and spacing added up. They do not depend on
        // the width it was given, so the same totals hold for every row of data, the 150 wide one
        // included.
        Assert.Equal(20 + 180 + 20, group.PreferredWidth);
        Assert.Equal(20 + 60 + 20, group.MinWidth);
        Assert.Equal(5 + 20 + 5, group.PreferredHeight);
    }

    /// <summary>
    /// The two children and the spacing need 30 + 4 + 40 = 74 of the 130, which leaves 56, or 28
    /// for each child when expanding: 58 and 68. Without height control the children stay 10 high,
    /// so the second one starts at 10 + 4 = 14. Reversed, the second child takes the top 40 and the
    /// first starts at 44.
    /// </summary>
    [Theory]
    // control child height, force expand height, reverse, expected placements
    [InlineData(true, false, false, "0,0,100,30 | 0,34,100,40")]        // preferred heights, full width (force expand width)
    [InlineData(true, true, false, "0,0,100,58 | 0,62,100,68")]         // 56 surplus split evenly
    [InlineData(false, false, false, "0,0,100,10 | 0,14,100,10")]       // heights left alone, only placed
    [InlineData(true, false, true, "0,44,100,30 | 0,0,100,40")]         // reverse: the last child on top
    public void Vertical_group_stacks_children_from_the_top(bool controlHeight, bool expandHeight, bool reverse, string expected)
    {
        using var ui = new UIFixture();
        var rt = Group<VerticalLayoutGroup>(ui, 100, 130, out var group);
        group.Spacing = 4;
        group.ChildControlHeight = controlHeight;
        group.ChildForceExpandHeight = expandHeight;
        group.ReverseArrangement = reverse;
        var children = new[] { Child(ui, rt, prefH: 30), Child(ui, rt, prefH: 40) };
        ui.Step();
        Assert.Equal(expected, Describe(children));
    }

    /// <summary>
    /// Cells repeat every 60 across and every 50 down. The flexible grid fits (200 + 10) / 60 =
    /// 3.5, so three whole columns, and the count of 2 plays no part in it. With the upper right
    /// corner the order is mirrored only within the block of used columns: the first cell goes to
    /// 60, not to 150 at the group's right edge.
    /// </summary>
    [Theory]
    // constraint, count, start corner, start axis, expected placements of five 50x40 cells with spacing 10 in a 200-wide group
    [InlineData(GridLayoutGroup.Constraint.Flexible, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal,
        "0,0,50,40 | 60,0,50,40 | 120,0,50,40 | 0,50,50,40 | 60,50,50,40")]    // three columns fit 200
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal,
        "0,0,50,40 | 60,0,50,40 | 0,50,50,40 | 60,50,50,40 | 0,100,50,40")]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal,
        "60,0,50,40 | 0,0,50,40 | 60,50,50,40 | 0,50,50,40 | 60,100,50,40")]   // first cell at the right
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical,
        "0,0,50,40 | 0,50,50,40 | 60,0,50,40 | 60,50,50,40 | 120,0,50,40")]    // columns first
    public void Grid_fills_cells_from_the_start_corner(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner,
        GridLayoutGroup.Axis axis, string expected)
    {
        using var ui = new UIFixture();
        var rt = Group<GridLayoutGroup>(ui, 200, 300, out var grid);
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 10);
        grid.CellConstraint = constraint;
        grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        // The cells carry no LayoutElement and start at 5 x 5, so the expected 50 x 40 can only
        // come from CellSize. ToArray creates them here, before the step; a lazy sequence would
        // create them only when Describe read it, after the layout had run.
        var children = Enumerable.Range(0, 5).Select(i => ui.Rect("cell" + i, 0, 0, 5, 5, rt)).ToArray();
        ui.Step();
        Assert.Equal(expected, Describe(children));
    }

    [Fact]
    public void Inactive_and_ignoring_children_are_skipped_and_changes_relayout_the_next_frame()
    {
        using var ui = new UIFixture();
        var rt = Group<HorizontalLayoutGroup>(ui, 300, 50, out var group);
        group.ChildForceExpandWidth = false;
        var a = Child(ui, rt, prefW: 50, name: "a");
        var hidden = Child(ui, rt, prefW: 50, name: "hidden");
        var ignored = Child(ui, rt, prefW: 50, name: "ignored");
        var b = Child(ui, rt, prefW: 50, name: "b");
        // Two ways of leaving the row are covered: an inactive object, and an active one whose
        // LayoutElement asks to be ignored. Had either been counted, b would start at 100 or more
        // instead of 50.
        hidden.SceneObject.SetActive(false);
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        ui.Step();
        Assert.Equal((50f, 0f, 50f, 50f), Placement(b));

        // A child's new preferred size moves its neighbour at the next rebuild.
        a.SceneObject.GetComponent<LayoutElement>()!.PreferredWidth = 80;
        // Setting the preferred width moves nothing by itself. The neighbour keeps its old place
        // until the next step runs the layout.
        Assert.Equal((50f, 0f, 50f, 50f), Placement(b));
        ui.Step();
        Assert.Equal((80f, 0f, 50f, 50f), Placement(b));

        // A new child joins the row.
        var c = Child(ui, rt, prefW: 30, name: "c");
        ui.Step();
        // The new child starts after a and b, at 80 + 50 = 130. The preferred width below is 80 +
        // 50 + 30 = 160, so the hidden and ignored children are left out of the group's own size
        // as well as out of the row.
        Assert.Equal((130f, 0f, 30f, 50f), Placement(c));
        Assert.Equal(160f, group.PreferredWidth);
    }

    [Fact]
    public void Content_size_fitter_sizes_a_label_to_its_text_and_a_group_to_its_children()
    {
        using var ui = new UIFixture();
        var label = ui.Rect("label", 0, 0, 10, 10);
        var text = label.SceneObject.AddComponent<Text>();
        text.Content = "Fit this text";
        text.FontSize = 20;
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.Step();
        Assert.Equal(text.PreferredWidth, label.Rect.Width);
        // Compared to three decimals, unlike the width, which must match the text's preferred
        // width exactly.
        Assert.Equal(text.Font.LineHeight(20), label.Rect.Height, 3);
        // Every glyph fits: one line, nothing truncated.
        Assert.Single(text.CachedTextGenerator.Lines);
        // The expected string has no spaces because the count covers visible characters only, 11
        // of the 13 in the text.
        Assert.Equal("Fitthistext".Length, text.CachedTextGenerator.CharacterCountVisible);

        text.Content = "Fit this much longer text";
        ui.Step();
        // A text change alone has to trigger a new fit at the next step; nothing touches the
        // fitter in between.
        Assert.Equal(text.PreferredWidth, label.Rect.Width);

        // The column starts only 10 high, less than its children need, so the fitter has to grow
        // it to 3 + 20 + 5 + 30 + 7 = 65. Group and fitter sit on the same object: the group
        // supplies the preferred height and the fitter applies it.
        var column = Group<VerticalLayoutGroup>(ui, 100, 10, out var group);
        group.Spacing = 5;
        group.Padding = new RectOffset(0, 0, 3, 7);
        var columnFitter = column.SceneObject.AddComponent<ContentSizeFitter>();
        columnFitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Child(ui, column, prefH: 20);
        Child(ui, column, prefH: 30);
        ui.Step();
        Assert.Equal(3 + 20 + 5 + 30 + 7, column.Rect.Height);
    }

    [Fact]
    public void Driven_rectangles_are_recorded_and_released_when_the_group_goes()
    {
        using var ui = new UIFixture();
        var rt = Group<VerticalLayoutGroup>(ui, 100, 100, out var group);
        var child = Child(ui, rt, prefH: 20);
        ui.Step();
        Assert.Same(group, child.DrivenBy);
        // HasFlag is used because the group may drive other properties of the child as well.
        Assert.True(child.DrivenProperties.HasFlag(DrivenProperties.SizeDeltaY));
        // Disabling the group releases the child at once. No step comes before the check that
        // follows.
        group.Enabled = false;
        Assert.Null(child.DrivenBy);
    }
}
