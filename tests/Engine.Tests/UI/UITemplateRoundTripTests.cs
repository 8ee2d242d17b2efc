using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A small interface tree saved as template JSON and instantiated again draws the same.</summary>
[Collection("Engine")]
public sealed class UITemplateRoundTripTests
{
    [Fact]
    public void Ui_tree_round_trips_through_template_json_with_the_same_rects_and_vertices()
    {
        using var ui = new UIFixture();
        var texture = UIFixture.SolidTexture(32, 32, new Color32(200, 100, 50, 255), "panel");
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8), Vector4.Zero, false);
        // Assets are saved by resource name: this one stands for a sprite loaded from the resources.
        ui.Host.Context.LoadedAssets[("sprites/panel", typeof(Sprite))] = sprite;

        var root = ui.Rect("Dialog", 40, 30, 400, 300);
        var group = root.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.75f;
        var nested = root.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 3;
        var background = root.SceneObject.AddComponent<Image>();
        background.Sprite = sprite;
        background.Type = ImageType.Sliced;
        background.FillCenter = false;
        background.Color = new Color(0.5f, 0.6f, 0.7f, 1f);
        background.RaycastTarget = false;

        var column = ui.Rect("Column", 0, 0, 200, 200, root);
        column.AnchorMin = new Vector2(0.1f, 0.2f);
        column.AnchorMax = new Vector2(0.9f, 0.8f);
        column.Pivot = new Vector2(0.5f, 1f);
        column.SizeDelta = new Vector2(-20f, 0f);
        var layout = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6;
        layout.Padding = new RectOffset(4, 4, 8, 2);
        layout.ChildForceExpandHeight = false;
        layout.ChildAlignment = TextAnchor.UpperCenter;

        var title = ui.Rect("Title", 0, 0, 10, 10, column).SceneObject.AddComponent<Text>();
        title.Font = Font.Default;
        title.Content = "标题 Title";
        title.FontSize = 22;
        title.Alignment = TextAnchor.MiddleCenter;
        title.FontStyle = FontStyle.Bold;
        title.LineSpacing = 1.2f;
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        title.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40;

        var bar = ui.Rect("Bar", 0, 0, 10, 10, column).SceneObject.AddComponent<Image>();
        bar.Sprite = sprite;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.3f;
        bar.FillOrigin = 1;
        bar.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 20;

        ui.Step();
        string json = Template.FromObject(root.SceneObject).ToJson();
        foreach (var field in new[] { "_anchorMin", "_sizeDelta", "_pivot", "_fontSize", "_alignment", "_fillAmount", "_sortingOrder", "_alpha", "_spacing", "fonts/Default", "sprites/panel" })
            Assert.Contains(field, json);

        var copy = Template.FromJson(json, "round trip").Instantiate(ui.CanvasRect);
        ui.Step();

        var originals = root.SceneObject.GetComponentsInChildren<RectTransform>();
        var copies = copy.GetComponentsInChildren<RectTransform>();
        Assert.Equal(originals.Length, copies.Length);
        for (int i = 0; i < originals.Length; i++)
        {
            Assert.Equal(originals[i].Name, copies[i].Name);
            Assert.Equal(originals[i].Rect, copies[i].Rect);
            Assert.Equal(originals[i].AnchoredPosition, copies[i].AnchoredPosition);
            Assert.Equal(originals[i].AnchorMin, copies[i].AnchorMin);
            Assert.Equal(originals[i].Pivot, copies[i].Pivot);
        }
        var originalGraphics = root.SceneObject.GetComponentsInChildren<Graphic>();
        var copiedGraphics = copy.GetComponentsInChildren<Graphic>();
        Assert.Equal(originalGraphics.Length, copiedGraphics.Length);
        for (int i = 0; i < originalGraphics.Length; i++)
        {
            var a = originalGraphics[i].CanvasRenderer;
            var b = copiedGraphics[i].CanvasRenderer;
            Assert.NotEmpty(a.Vertices);
            Assert.Equal(a.Vertices.Select(v => (v.Position, v.Color, v.UV0)), b.Vertices.Select(v => (v.Position, v.Color, v.UV0)));
            Assert.Equal(a.Indices, b.Indices);
            Assert.Same(a.Texture, b.Texture);
        }
        var copiedCanvas = copy.GetComponent<Canvas>()!;
        Assert.Equal((true, 3), (copiedCanvas.OverrideSorting, copiedCanvas.SortingOrder));
        Assert.Equal(0.75f, copy.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(copy.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(copiedCanvas.Batches.Sum(x => x.Vertices.Count), nested.Batches.Sum(x => x.Vertices.Count));
    }

    [Fact]
    public void Bad_values_in_saved_ui_fields_are_put_right_on_load()
    {
        using var ui = new UIFixture();
        var root = ui.Rect("Root", 0, 0, 100, 100);
        root.SceneObject.AddComponent<CanvasGroup>();
        root.SceneObject.AddComponent<Image>();
        string json = Template.FromObject(root.SceneObject).ToJson()
            .Replace("\"_alpha\": 1.0", "\"_alpha\": 7.0")
            .Replace("\"_fillAmount\": 1.0", "\"_fillAmount\": -3.0");
        Assert.Contains("7.0", json);
        var copy = Template.FromJson(json, "bad values").Instantiate(ui.CanvasRect);
        Assert.Equal(1f, copy.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0f, copy.GetComponent<Image>()!.FillAmount);
    }
}
