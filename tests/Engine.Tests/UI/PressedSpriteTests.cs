/*
 * Checks that PressedSprite swaps an image's displayed sprite while the left button holds it, and
 * that outline and shadow settings are read from template JSON and end up in the text's vertices.
 * The button tests start from Make, which builds a sliced image with the component on it. They
 * then move the simulated pointer, press or release, and call ui.Step() so that the input is
 * dispatched. The swap shows in image.ActiveSprite, while image.Sprite keeps the image's own
 * sprite throughout.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A pressed sprite shown while the left button holds an image down, and effect settings read from template data.</summary>
[Collection("Engine")]
public sealed class PressedSpriteTests
{
    /// <summary>
    /// The fixture is returned still open, so the caller owns it and must dispose it; the tests do
    /// so with using (ui). The final step lets the image settle before any input arrives.
    /// </summary>
    private static (UIFixture ui, Image image, PressedSprite pressed, Sprite normal, Sprite down) Make()
    {
        var ui = new UIFixture();
        // The two sprites have the same size and borders but separate textures, so the texture on
        // the canvas renderer tells which one was drawn.
        var normal = Sprite.Create(UIFixture.SolidTexture(16, 16, new Color32(40, 90, 200, 255), "normal"), new Rect(0, 0, 16, 16),
            new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4), Vector4.Zero, false);
        var down = Sprite.Create(UIFixture.SolidTexture(16, 16, new Color32(20, 50, 120, 255), "down"), new Rect(0, 0, 16, 16),
            new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4), Vector4.Zero, false);
        var image = ui.Image("button", 100, 100, 200, 80);
        image.Sprite = normal;
        image.Type = ImageType.Sliced;
        var pressed = image.SceneObject.AddComponent<PressedSprite>();
        pressed.Sprite = down;
        ui.Step();
        return (ui, image, pressed, normal, down);
    }

    [Fact]
    public void The_pressed_sprite_shows_while_the_left_button_holds_the_image_and_goes_on_release()
    {
        var (ui, image, pressed, normal, down) = Make();
        using (ui)
        {
            // The image covers (100, 100) to (300, 180), so this point is inside it. The press has
            // to land on the image to count.
            ui.Input.Pointer = new Vector2(150, 140);
            ui.Input.Press(0);
            ui.Step();
            Assert.Same(down, image.ActiveSprite);
            // The pressed sprite is an override: the image's own sprite is never replaced, which
            // is why it can come back on release.
            Assert.Same(normal, image.Sprite);
            Assert.True(pressed.IsShown);
            // The image keeps its slicing: nine quads of the pressed sprite's texture.
            Assert.Equal(36, image.CanvasRenderer.Vertices.Count);
            // The mesh was rebuilt with 9 quads of 4 vertices, 36 in all, and the renderer must
            // have switched texture with it.
            Assert.Same(down.Texture, image.CanvasRenderer.Texture);
            ui.Input.Release(0);
            ui.Step();
            Assert.Same(normal, image.ActiveSprite);
            Assert.False(pressed.IsShown);
        }
    }

    [Theory]
    [InlineData(1)]   // the right button
    [InlineData(2)]   // the middle button
    public void Other_buttons_do_not_press_it(int button)
    {
        var (ui, image, _, normal, _) = Make();
        using (ui)
        {
            ui.Input.Pointer = new Vector2(150, 140);
            ui.Input.Press(button);
            ui.Step();
            Assert.Same(normal, image.ActiveSprite);
        }
    }

    [Fact]
    public void Disabling_it_while_pressed_gives_the_image_its_own_sprite_back()
    {
        var (ui, image, pressed, normal, _) = Make();
        using (ui)
        {
            ui.Input.Pointer = new Vector2(150, 140);
            ui.Input.Press(0);
            ui.Step();
            // Checked without a step in between: disabling the component has to take its override
            // away immediately.
            pressed.Enabled = false;
            Assert.Same(normal, image.ActiveSprite);
            // An override someone else set meanwhile is not taken away.
            var other = Sprite.Create(UIFixture.SolidTexture(4, 4, Color32.White, "other"), new Rect(0, 0, 4, 4));
            // The button is still down from the first press, so it is released and pressed again
            // to start a fresh hold before the override is replaced.
            pressed.Enabled = true;
            ui.Step();
            ui.Input.Release(0);
            ui.Step();
            ui.Input.Press(0);
            ui.Step();
            image.OverrideSprite = other;
            // On release the component may remove only its own sprite. By now the override is the
            // other one, so it has to stay.
            ui.Input.Release(0);
            ui.Step();
            Assert.Same(other, image.ActiveSprite);
        }
    }

    [Fact]
    public void Shadow_and_outline_settings_come_from_template_data_with_the_distance_clamped()
    {
        using var ui = new UIFixture();
        const string json = """
        {
          "format": "template", "version": 1,
          "root": {
            "name": "title",
            "transform": { "type": "Engine.UI.RectTransform" },
            "components": [
              { "type": "Engine.UI.Text", "fields": { "_text": "GAME" } },
              { "type": "Engine.UI.Outline", "fields": { "_effectColor": [0.4, 0.2, 0.1, 1], "_effectDistance": [3, -3], "_useGraphicAlpha": false } },
              { "type": "Engine.UI.Shadow", "fields": { "_effectColor": [0, 0, 0, 0.5], "_effectDistance": [0, -900] } }
            ]
          }
        }
        """;
        // The keys in the fields blocks are the components' underscored field names, and the
        // values are read back below through their public properties.
        var root = Engine.Template.FromJson(json, "title.json").Instantiate(ui.CanvasRect);
        var outline = root.GetComponent<Outline>()!;
        Assert.Equal(new Color(0.4f, 0.2f, 0.1f, 1f), outline.EffectColor);
        Assert.Equal(new Vector2(3, -3), outline.EffectDistance);
        Assert.False(outline.UseGraphicAlpha);
        // Outline is a kind of Shadow, so asking for shadows returns both components. Single also
        // fails the test if the template produced more than one plain shadow.
        var shadow = root.GetComponents<Shadow>().Single(s => s is not Outline);
        // The template asks for -900, and loading limits it to -600, so the limit holds for
        // template data too.
        Assert.Equal(new Vector2(0, -600), shadow.EffectDistance);
        ui.Step();
        // The outline's four copies in its colour, and the shadow's copy of all of that in black, under the glyphs.
        var colours = root.GetComponent<Text>()!.CanvasRenderer.Vertices.Select(v => v.Color).ToList();
        // The colour bands allow for rounding to bytes: 0.4 * 255 = 102, 0.2 * 255 = 51, and an
        // alpha of 0.5 gives 127.5.
        int white = colours.Count(c => c is { R: 255, G: 255, B: 255 });
        int brown = colours.Count(c => c.R is >= 100 and <= 104 && c.G is >= 49 and <= 53 && c.A == 255);
        int black = colours.Count(c => c is { R: 0, G: 0, B: 0 } && c.A is >= 126 and <= 128);
        // Without this check the two ratios below would also pass on an empty mesh, as 0 equals 4
        // * 0.
        Assert.True(white > 0, "no glyph vertices");
        Assert.Equal(4 * white, brown);
        // Effects apply in component order. The outline turns one set of glyphs into five, and the
        // shadow then copies all five. With the shadow first, the outline would copy glyphs and
        // shadow alike, and the counts would differ.
        Assert.Equal(5 * white, black);
    }
}
