/*
 * Checks a component that gives an SdfText its own face, outline and underlay by swapping the
 * text's shared material. Setters store the look and mark the component dirty, and the next frame
 * step applies it. In the normal mode, labels with the same origin material and the same look
 * share one pooled, reference-counted material; in dynamic mode a label rewrites a private copy.
 * Disabling the component gives the text its origin material back. The pool and the dirty list are
 * static, so tests look up pool entries by their own origin material.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;
using NativeScripts;
using static NativeScripts.SdfTextExtend;

namespace Scripts.Tests.UI;

[Collection("Engine")]
public sealed class SdfTextExtendTests
{
    private static readonly OutlineParam RedOutline = new() { showOutline = true, color = new Color32(255, 0, 0, 255), thickness = 0.3f };
    private static readonly OutlineParam BlueOutline = new() { showOutline = true, color = new Color32(0, 0, 255, 255), thickness = 0.3f };

    /// <summary>
    /// The origin material is assigned before the extension is added, so the component finds it in
    /// place from the start.
    /// </summary>
    private static (SdfText Text, SdfTextExtend Ext) Label(UIScene ui, string name, Material origin)
    {
        var rt = ui.Rect(name, 0, 0, 200, 40);
        var text = rt.SceneObject.AddComponent<SdfText>();
        text.FontSharedMaterial = origin;
        text.Content = "Hi";
        return (text, rt.SceneObject.AddComponent<SdfTextExtend>());
    }

    /// <summary>
    /// Filters by the origin's instance id, so entries belonging to other materials do not affect
    /// the counts.
    /// </summary>
    private static List<SdfTextSharedMaterial.MatEntry> PoolOf(Material origin)
        => SdfTextSharedMaterial.Entries.Where(e => e.originMatId == origin.InstanceId).ToList();

    [Fact]
    public void Fifty_labels_with_two_looks_share_two_pooled_materials_until_all_are_disabled()
    {
        using var ui = new UIScene();
        var origin = new Material(SdfFontAsset.Default.Material) { Name = "Label SDF" };
        var labels = new List<(SdfText Text, SdfTextExtend Ext)>();
        for (int i = 0; i < 50; i++)
        {
            var label = Label(ui, "label" + i, origin);
            // Even labels are red and odd ones blue, which gives 25 users for each look.
            label.Ext.outline = i % 2 == 0 ? RedOutline : BlueOutline;
            labels.Add(label);
        }
        ui.Step();

        var pool = PoolOf(origin);
        Assert.Equal(2, pool.Count);
        Assert.All(pool, e => Assert.Equal(25, e.refCount));
        Assert.Equal(2, labels.Select(l => l.Text.FontSharedMaterial).Distinct().Count());
        Assert.All(labels, l => Assert.Contains(l.Text.FontSharedMaterial, pool.Select(e => e.material)));
        // The pooled material's name spells out the origin name and the look. Label 0 is red and
        // is refreshed first, so the red entry comes first in the pool.
        Assert.StartsWith("Label SDF face: (RGBA(255, 255, 255, 255), 0.00, 0.00) outline: (True, RGBA(255, 0, 0, 255), 0.30) underlay: (None", pool[0].material!.Name);
        Assert.True(pool[0].material!.IsKeywordEnabled("OUTLINE_ON"));

        // One label changes its outline: a third look, the old one keeps the other 24.
        labels[0].Ext.outline = RedOutline with { thickness = 0.5f };
        ui.Step();
        pool = PoolOf(origin);
        Assert.Equal(3, pool.Count);
        // Label 0 leaves the red entry (25 to 24), blue keeps 25, and the new look is appended
        // with one user.
        Assert.Equal(new[] { 24, 25, 1 }, pool.Select(e => e.refCount).ToArray());
        Assert.Equal(0.5f, labels[0].Text.FontSharedMaterial.GetFloat("_OutlineWidth"));

        foreach (var (text, ext) in labels) ext.Enabled = false;
        // No frame is stepped after disabling: references are released and the origin material is
        // put back immediately. An entry leaves the pool when its last user does.
        Assert.Empty(PoolOf(origin));
        Assert.All(labels, l => Assert.Same(origin, l.Text.FontSharedMaterial));
    }

    [Fact]
    public void Setters_ignore_changes_within_the_tolerance_but_the_outline_colour_always_marks_dirty()
    {
        using var ui = new UIScene();
        var (_, ext) = Label(ui, "a", new Material(SdfFontAsset.Default.Material));
        ui.Step();
        Assert.False(ext.IsDirty);

        // Every change here is within 1e-5, the limit itself included, as the CompareFloat checks
        // below show: 1e-5 counts as equal and 2e-5 does not.
        ext.face = ext.face with { dilate = ext.face.dilate + 5e-6f, softness = ext.face.softness - 5e-6f };
        ext.outline = ext.outline with { thickness = ext.outline.thickness + 1e-5f };
        ext.underlay = ext.underlay with { offsetX = 9e-6f };
        Assert.False(ext.IsDirty);
        // An ignored change is not stored either, so the value stays exactly 0.
        Assert.Equal(0f, ext.face.dilate);

        ext.face = ext.face with { dilate = 0.1f };
        Assert.True(ext.IsDirty);
        ui.Step();

        // Sets the colour it already has; unlike the other setters this one makes no comparison
        // first.
        ext.SetOutlineColor(ext.outline.color);
        Assert.True(ext.IsDirty);
        Assert.True(CompareFloat(0f, 1e-5f));
        Assert.False(CompareFloat(0f, 2e-5f));
        Assert.False(new FaceParam().Equals(null));
        Assert.False(new FaceParam().Equals("face"));
    }

    /// <summary>
    /// The width is limited to the range 0 to 1 when written to the material: 1.5 becomes 1 and
    /// -0.2 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void The_outline_width_is_written_clamped(float thickness, float written)
    {
        using var ui = new UIScene();
        var mat = new Material(SdfFontAsset.Default.Material);
        SyncMaterial(mat, new FaceParam(), new OutlineParam { showOutline = true, thickness = thickness }, new UnderlayParam());
        Assert.Equal(written, mat.GetFloat("_OutlineWidth"));
    }

    [Theory]
    [InlineData(UnderlayType.Normal, true, false)]
    [InlineData(UnderlayType.Inner, false, true)]
    [InlineData(UnderlayType.None, false, false)]
    [InlineData((UnderlayType)7, true, false)]
    public void Underlay_types_leave_one_keyword_or_none(UnderlayType type, bool on, bool inner)
    {
        using var ui = new UIScene();
        var mat = new Material(SdfFontAsset.Default.Material);
        // Starts with the normal underlay switched on, so the second call has to clear that
        // keyword as well as set its own. Without the clearing, Inner would leave two keywords on.
        SyncMaterial(mat, new FaceParam(), new OutlineParam(), new UnderlayParam { underlayType = UnderlayType.Normal });
        SyncMaterial(mat, new FaceParam(), new OutlineParam(), new UnderlayParam { underlayType = type, offsetX = 0.25f });
        Assert.Equal(on, mat.IsKeywordEnabled("UNDERLAY_ON"));
        Assert.Equal(inner, mat.IsKeywordEnabled(KEYWORD_UNDERLAY_INNER));
        // With None the offset of 0.25 passed in does not reach the material.
        Assert.Equal(type == UnderlayType.None ? 0f : 0.25f, mat.GetFloat("_UnderlayOffsetX"));
    }

    [Fact]
    public void A_disabled_component_only_stores_and_applies_the_look_when_enabled_again()
    {
        using var ui = new UIScene();
        var origin = new Material(SdfFontAsset.Default.Material);
        var (text, ext) = Label(ui, "a", origin);
        ui.Step();
        ext.Enabled = false;
        ext.outline = RedOutline;
        // A frame passes while the component is disabled, to show that the stored look neither
        // changes the text nor enters the pool.
        ui.Step();
        Assert.Same(origin, text.FontSharedMaterial);
        Assert.Empty(PoolOf(origin));

        ext.Enabled = true;
        ui.Step();
        Assert.True(text.FontSharedMaterial.IsKeywordEnabled("OUTLINE_ON"));
        Assert.Single(PoolOf(origin));
    }

    [Fact]
    public void Dynamic_mode_rewrites_one_private_copy_and_the_text_takes_it_up_again()
    {
        using var ui = new UIScene();
        var origin = new Material(SdfFontAsset.Default.Material) { Name = "Title SDF" };
        // Switched on in the origin to show that the copy takes its underlay state from the
        // component, which has none, and not from the origin.
        origin.EnableKeyword("UNDERLAY_ON");
        var (text, ext) = Label(ui, "a", origin);
        ext.dynamic = true;
        ext.outline = RedOutline;
        ui.Step();
        var copy = ext.DynamicMaterial!;
        Assert.Equal("Title SDF (Instance)", copy.Name);
        Assert.Same(copy, text.FontSharedMaterial);
        Assert.Same(copy, text.CanvasRenderer.Material);
        Assert.False(copy.IsKeywordEnabled("UNDERLAY_ON"));

        ext.outline = BlueOutline;
        ui.Step();
        Assert.Same(copy, ext.DynamicMaterial);
        // The instance is the same but its contents have changed, so the renderer must still hold
        // it and the new colour must be in it.
        Assert.Same(copy, text.CanvasRenderer.Material);
        Assert.Equal(new Color(0, 0, 1, 1), copy.GetColor("_OutlineColor"));
    }

    [Fact]
    public void The_only_user_refreshed_without_a_change_gets_a_fresh_pooled_material()
    {
        using var ui = new UIScene();
        var origin = new Material(SdfFontAsset.Default.Material);
        var (text, ext) = Label(ui, "a", origin);
        ui.Step();
        var first = text.FontSharedMaterial;
        // Marks dirty with the look unchanged. The label is the sole user, so its old entry goes
        // and a new one with a count of 1 takes its place; code that keeps a reference to the
        // pooled material would hold the old one.
        ext.MarkDirty();
        ui.Step();
        Assert.NotSame(first, text.FontSharedMaterial);
        Assert.Equal(1, PoolOf(origin).Single().refCount);
    }

    [Fact]
    public void Releasing_a_look_that_was_never_added_logs_the_entry_as_missing()
    {
        using var ui = new UIScene();
        var origin = new Material(SdfFontAsset.Default.Material) { Name = "Lonely" };
        // Nothing was added for this origin, so there is no entry to release. The call logs an
        // error instead of throwing, and the default parameters appear in the message as zeros and
        // False.
        SdfTextSharedMaterial.Remove(origin, new TextParams());
        Assert.Contains(ui.LogSink.Messages(LogLevel.Error), m => m.StartsWith($"Material Entry unExist: Lonely({origin.InstanceId}), (RGBA(0, 0, 0, 0), 0.00, 0.00), (False,", StringComparison.Ordinal)
            && m.EndsWith("matEntry: null", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_marked_dirty_while_the_dirty_list_is_walked_is_refreshed_in_the_next_frame()
    {
        using var ui = new UIScene();
        var origin = new Material(SdfFontAsset.Default.Material);
        var (firstText, first) = Label(ui, "first", origin);
        var (secondText, second) = Label(ui, "second", origin);
        ui.Step();
        // The dirty list must start out empty so that only the first label is in it when the walk
        // begins.
        Assert.Equal(0, DirtyChecker.Count);

        // The first one's refresh marks the second dirty: the walk must not lose it.
        first.outline = RedOutline;
        bool marked = false;
        firstText.RegisterDirtyMaterialCallback(() =>
        {
            // Lets the callback act only once; otherwise later material changes of the first label
            // would mark the second again and the final check could fail.
            if (marked) return;
            marked = true;
            second.outline = BlueOutline;
        });
        ui.Step();
        Assert.True(marked);
        Assert.True(firstText.FontSharedMaterial.IsKeywordEnabled("OUTLINE_ON"));
        // Still dirty after the frame that marked it: the mark is kept for the next walk and not
        // handled in the current one.
        Assert.True(second.IsDirty);
        ui.Step();
        Assert.False(second.IsDirty);
        Assert.Equal(new Color(0, 0, 1, 1), secondText.FontSharedMaterial.GetColor("_OutlineColor"));
    }
}
