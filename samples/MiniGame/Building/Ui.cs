/*
 * Builds interface objects in layers. Child creates a bare rectangle under a parent, Picture and
 * Label each add one graphic to such a rectangle, and Button combines both with click handling.
 * Shadowed and Outlined decorate a text that already exists and hand it back, so calls can be
 * nested. No state is kept between calls; sprites come from the caller, and a missing one leads to
 * a plain coloured rectangle.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace CupGame;

/// <summary>The building blocks of the mini-game's interface: rectangles, pictures, labels and buttons, drawn with the
/// app's interface sprites when they are there.</summary>
internal static class UiParts
{
    private static readonly Color CaptionShadow = new(0.05f, 0.06f, 0.1f, 0.75f);

    /// <summary>
    /// Parents the rectangle before setting its layout, passing false so that it does not try to
    /// keep its former world placement.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }

    /// <summary>
    /// Anchors at opposite corners with zero size and offset make the child cover its parent
    /// exactly and follow its resizing.
    /// </summary>
    public static SceneObject Fill(SceneObject parent, string name) => Child(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public static Image Picture(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Sprite? sprite,
        bool sliced, bool blocksClicks, Color? tint = null)
    {
        var image = Child(parent, name, anchorMin, anchorMax, position, size).AddComponent<Image>();
        image.Sprite = sprite;
        // Slicing needs a sprite, so a request for it is ignored when the sprite is null.
        image.Type = sliced && sprite is not null ? ImageType.Sliced : ImageType.Simple;
        // An explicit tint wins even without a sprite. Otherwise a missing sprite gives a dark,
        // slightly transparent panel, and a present one keeps its own colours through white.
        image.Color = tint ?? (sprite is null ? new Color(0.1f, 0.12f, 0.22f, 0.9f) : Color.White);
        image.RaycastTarget = blocksClicks;
        return image;
    }

    public static Text Label(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        string content, int fontSize, Color color, FontStyle style, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Child(parent, name, anchorMin, anchorMax, position, size).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = alignment;
        // Text lets clicks through, so a caption does not block the button under it.
        text.RaycastTarget = false;
        return text;
    }

    public static Text Shadowed(Text text, Color color, float depth)
    {
        var shadow = text.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = color;
        // Depth is given as a positive number and negated to point down: 3 becomes (0, -3).
        shadow.EffectDistance = new Vector2(0, -depth);
        return text;
    }

    public static Text Outlined(Text text, Color color, float width)
    {
        var outline = text.SceneObject.AddComponent<Outline>();
        outline.EffectColor = color;
        outline.EffectDistance = new Vector2(width, -width);
        return text;
    }

    /// <summary>A button: the sliced sprite, its "_pressed" twin while held, a centred caption with a shadow.</summary>
    public static UIButton Button(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        string caption, int fontSize, string sprite, Func<string, Sprite?> uiSprite, Color captionColor)
    {
        var image = Picture(parent, name, anchorMin, anchorMax, position, size, uiSprite(sprite), sliced: true, blocksClicks: true);
        var obj = image.SceneObject;
        var button = obj.AddComponent<UIButton>();
        // The held look is optional: for "ok" the lookup asks for "ok_pressed", and a null answer
        // leaves the button without a PressedSprite.
        if (uiSprite(sprite + "_pressed") is { } pressed) obj.AddComponent<PressedSprite>().Sprite = pressed;
        Shadowed(Label(obj, "label", Vector2.Zero, Vector2.One, new Vector2(0, 2), Vector2.Zero, caption, fontSize, captionColor, FontStyle.Bold),
            CaptionShadow, 3);
        return button;
    }
}
