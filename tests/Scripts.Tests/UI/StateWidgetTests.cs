/*
 * Puts small UI components on graphics inside a UIScene and checks what they write into images,
 * texts, shadows, outlines and canvas groups. Each test makes its own scene, adds the component,
 * gives it a state or a value and reads the graphics back. State changes through SetSprite and
 * SetStatus show at once, while UIAlpha and UICanvasFade need the scene to step first. The Engine
 * collection keeps xUnit from running these tests in parallel with others in that collection.
 */
using System.Numerics;
using Common;
using Engine;
using Engine.Rendering;
using Engine.UI;
using NativeScripts;

namespace Scripts.Tests.UI;

[Collection("Engine")]
public sealed class StateWidgetTests
{
    /// <summary>
    /// The name goes to the sprite as well as its texture, so a test can tell which sprite an image
    /// shows by reading Sprite.Name.
    /// </summary>
    private static Sprite MakeSprite(string name) => Sprite.Create(new Texture2D(2, 2, name), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f, Vector4.Zero,
        Vector4.Zero, false, name);

    [Theory]
    [InlineData(UISpriteState.Normal, "normal")]
    [InlineData(UISpriteState.HighLighted, "high")]
    [InlineData(UISpriteState.Press, "start")]   // no press sprite: the image keeps its sprite
    [InlineData(UISpriteState.Disable, "disable")]
    [InlineData((UISpriteState)9, "start")]
    public void The_sprite_follows_the_state_and_an_empty_state_keeps_the_current_one(UISpriteState state, string shown)
    {
        using var ui = new UIScene();
        var image = ui.Rect("img", 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        // The image starts on a sprite that no state owns, so reading "start" back proves that
        // SetSprite left it alone.
        image.Sprite = MakeSprite("start");
        var change = image.SceneObject.AddComponent<UISpriteChange>();
        change.NormalSprite = MakeSprite("normal");
        change.HighLightedSprite = MakeSprite("high");
        change.DisableSprite = MakeSprite("disable");
        change.SetSprite(state);
        Assert.Equal(shown, image.Sprite!.Name);
    }

    [Fact]
    public void Without_an_image_each_call_logs_and_changes_nothing()
    {
        using var ui = new UIScene();
        var change = ui.Rect("bare", 0, 0, 10, 10).SceneObject.AddComponent<UISpriteChange>();
        change.NormalSprite = MakeSprite("normal");
        change.SetSprite(UISpriteState.Normal);
        // The second call is there for the exact count of 2: a component that logged once and then
        // kept quiet would fail.
        change.SetSprite(UISpriteState.Normal);
        Assert.Equal(2, ui.LogSink.Messages(LogLevel.Info).Count(m => m == "UISpriteSwap need Image Component"));
    }

    [Fact]
    public void A_state_sets_only_the_targets_it_has_and_the_font_size_may_be_another_texts()
    {
        using var ui = new UIScene();
        var title = ui.Rect("title", 0, 0, 100, 40).SceneObject.AddComponent<SdfText>();
        var size = ui.Rect("size", 0, 0, 100, 40).SceneObject.AddComponent<SdfText>();
        var holder = ui.Rect("holder", 0, 0, 10, 10).SceneObject;
        var colours = holder.AddComponent<UITextColorChange>();
        // The component is off as soon as it is added, yet the SetStatus calls below still work,
        // since they are direct calls and not frame updates.
        Assert.False(colours.Enabled);
        // Only the font size target is given. The null targets must be skipped, and title, which
        // was never handed over, must stay white.
        colours.SetTargets(null, null, null, null, size);
        colours.textFontSizeDisable = 40;
        colours.textDisable = new Color(1, 0, 0, 1);
        colours.SetStatus(UISpriteState.Disable);
        Assert.Equal(40f, size.FontSize);
        Assert.Equal(Color.White, title.Color);

        var look = title.SceneObject.AddComponent<SdfTextExtend>();
        var shadow = holder.AddComponent<Shadow>();
        colours.SetTargets(title, look, shadow, null, null);
        colours.textHighLighted = new Color(0, 1, 0, 1);
        colours.shadowHighLighted = new Color(0, 0, 1, 0.5f);
        colours.textOutlineHighLighted = new Color(1, 0.5f, 0, 1);
        colours.SetStatus(UISpriteState.HighLighted);
        Assert.Equal(new Color(0, 1, 0, 1), title.Color);
        Assert.Equal(new Color(0, 0, 1, 0.5f), shadow.EffectColor);
        // A green of 0.5 becomes 127.5 on the byte scale and is expected rounded up to 128.
        Assert.Equal(new Color32(255, 128, 0, 255), look.outline.color);
        Assert.True(look.IsDirty);
        // 7 is not a state handled here, so the highlight colour from the previous call has to
        // survive.
        colours.SetStatus((UISpriteState)7);
        Assert.Equal(new Color(0, 1, 0, 1), title.Color);
    }

    [Fact]
    public void The_input_field_adapter_takes_clicks_and_exits_and_brings_its_field()
    {
        using var ui = new UIScene();
        var obj = ui.Rect("field", 100, 100, 200, 50).SceneObject;
        obj.AddComponent<Image>();
        var adapter = obj.AddComponent<WXInputFieldSdfAdapter>();
        // The test adds only the image and the adapter, so the SdfInputField must have come with
        // the adapter.
        Assert.NotNull(obj.GetComponent<SdfInputField>());
        Assert.IsAssignableFrom<IPointerClickHandler>(adapter);
        Assert.IsAssignableFrom<IPointerExitHandler>(adapter);
        ui.Step();
        ui.Click(new Vector2(150, 120));
        Assert.True(obj.GetComponent<SdfInputField>()!.IsFocused);
    }

    [Fact]
    public void The_alpha_applier_keeps_each_colour_skips_destroyed_elements_and_waits_while_locked()
    {
        using var ui = new UIScene();
        var root = ui.Rect("root", 0, 0, 100, 100).SceneObject;
        var image = root.AddComponent<Image>();
        image.Color = new Color(0.1f, 0.2f, 0.3f, 1f);
        var childObj = ui.Rect("child", 0, 0, 10, 10, root.Transform).SceneObject;
        var text = childObj.AddComponent<Text>();
        var outline = childObj.AddComponent<OutlineEx>();
        outline.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        var gone = ui.Rect("gone", 0, 0, 10, 10, root.Transform).SceneObject.AddComponent<Image>();
        // The child is inactive before UIAlpha is added, so its text and outline get the new alpha
        // only if inactive children are collected too.
        childObj.SetActive(false);
        var alpha = root.AddComponent<UIAlpha>();
        // Destroyed after UIAlpha was added, so the next step must cope with an element that no
        // longer exists.
        EngineObject.DestroyImmediate(gone.SceneObject);

        alpha.alpha = 0.4f;
        ui.Step();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), image.Color);
        Assert.Equal(0.4f, text.Color.A);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.4f), outline.color);

        alpha.LockAlpha(true);
        // The value set under the lock is held back, not lost: the image stays at 0.4 until the
        // first step after unlocking brings 0.9.
        alpha.alpha = 0.9f;
        ui.Step();
        Assert.Equal(0.4f, image.Color.A);
        alpha.LockAlpha(false);
        ui.Step();
        Assert.Equal(0.9f, image.Color.A, 4);
    }

    [Fact]
    public void The_canvas_fade_runs_a_canvas_group()
    {
        using var ui = new UIScene();
        var obj = ui.Rect("panel", 0, 0, 10, 10).SceneObject;
        var fade = obj.AddComponent<UICanvasFade>();
        fade.from = 1f;
        fade.to = 0f;
        fade.duration = 0.5f;
        fade.StartFade(true);
        // No CanvasGroup was added by the test. StartFade has to provide one and set it to the
        // from value before any step.
        var group = obj.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, group.Alpha);
        // 0.25 s of a 0.5 s fade is half way from 1 to 0, hence 0.5. The second step reaches the
        // end, where the fade turns itself off.
        ui.Host.Step(0.25f);
        Assert.Equal(0.5f, group.Alpha, 4);
        ui.Host.Step(0.25f);
        Assert.Equal(0f, group.Alpha, 4);
        Assert.False(fade.Enabled);
    }
}
