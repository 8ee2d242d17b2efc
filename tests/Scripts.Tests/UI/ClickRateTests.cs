using System.Numerics;
using Common.Buttons;
using Common.ClickRate;
using Engine;
using Engine.UI;

namespace Scripts.Tests.UI;

[Collection("Engine")]
public sealed class ClickRateTests
{
    [Fact]
    public void Without_an_asset_there_is_one_default_tag()
    {
        using var ui = new UIScene();
        var conf = ClickRateConf.sInstance;
        var tag = Assert.Single(conf.tags);
        Assert.Equal(("Default", 0.1f), (tag.name, tag.interval));
        Assert.Equal("Default", ClickRateConf.sDefaultTag);
        Assert.Equal("None", ClickRateConf.sCustomTag);
        Assert.Same(conf, ClickRateConf.sInstance);
    }

    [Fact]
    public void The_asset_supplies_the_tags()
    {
        using var ui = new UIScene(dir => File.WriteAllText(Path.Combine(dir, "ClickRateConf.json"),
            """{ "tags": [ { "name": "Default", "interval": 0.2 }, { "name": "Shop", "interval": 1.5 } ] }"""));
        var conf = ClickRateConf.sInstance;
        Assert.Equal(new[] { ("Default", 0.2f), ("Shop", 1.5f) }, conf.tags.Select(t => (t.name, t.interval)));
    }

    [Theory]
    [InlineData("""{ "tags": [ { "name": "", "interval": 0.2 } ] }""", "tags[0].name")]
    [InlineData("""{ "tags": [ { "name": "A", "interval": 0.1 }, { "name": "B", "interval": -1 } ] }""", "tags[1].interval")]
    [InlineData("""{ "tags": [ null ] }""", "tags[0]")]
    public void A_bad_asset_is_refused_with_the_field_named(string json, string field)
    {
        using var ui = new UIScene(dir => File.WriteAllText(Path.Combine(dir, "ClickRateConf.json"), json));
        var e = Assert.Throws<FormatException>(() => ClickRateConf.sInstance);
        Assert.Contains(field, e.Message);
        Assert.Contains("ClickRateConf", e.Message);
    }

    [Fact]
    public void ButtonHelper_finds_its_button_and_rectangle_and_keeps_its_defaults()
    {
        using var ui = new UIScene();
        var button = ui.Button();
        var helper = button.SceneObject.AddComponent<ButtonHelper>();
        Assert.Same(button, helper.button);
        Assert.Same(button.Transform, helper.rectTransform);
        Assert.Equal(("Default", 0.1f, ""), (helper.clickTag, helper.interval, helper.group));
        Assert.NotNull(typeof(ButtonHelper).GetField(nameof(ButtonHelper.clickTag))!.GetCustomAttributes(typeof(ClickTagAttribute), false).SingleOrDefault());

        button.SceneObject.AddComponent<ButtonHelper>();
        ui.Step();
        Assert.Single(button.SceneObject.GetComponents<ButtonHelper>());
    }

    [Fact]
    public void ButtonHelper_adds_a_button_when_the_object_has_none()
    {
        using var ui = new UIScene();
        var rt = ui.Rect("Plain", 0, 0, 10, 10);
        var helper = rt.SceneObject.AddComponent<ButtonHelper>();
        Assert.NotNull(rt.SceneObject.GetComponent<UIButton>());
        Assert.Same(rt.SceneObject.GetComponent<UIButton>(), helper.button);
    }
}
