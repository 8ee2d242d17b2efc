using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace PatchScripts;

/// <summary>The few building blocks the game's screens are made of: rectangles, coloured panels, pictures, labels and
/// buttons, drawn with the app's interface sprites so the game looks like the launch views it follows.</summary>
/// <remarks>The game runs in the app's process and reads the app's resources by name, so it ships no sprites of its
/// own; the sprites and what each is for are listed in the app's "sprites/ui" folder.</remarks>
internal static class UiBuild
{
    /// <summary>The shadow under button captions, as the launch dialogs draw it.</summary>
    public static readonly Color CaptionShadow = new(0.05f, 0.06f, 0.1f, 0.75f);

    private static readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    /// <summary>The app's interface sprite <paramref name="name"/> ("panel" is "sprites/ui/panel"), or null with a
    /// warning (once per name) when it is missing or unreadable: a screen without its art still works.</summary>
    public static Sprite? Sprite(string name)
    {
        string path = "sprites/ui/" + name;
        try
        {
            var sprite = Resources.Load<Sprite>(path);
            if (sprite is not null) return sprite;
            if (Missing.Add(path)) Log.Warning("UiBuild: the sprite '{0}' is missing; its image is drawn plain", path);
        }
        catch (FormatException e)
        {
            if (Missing.Add(path)) Log.Warning("UiBuild: the sprite '{0}' cannot be read ({1}); its image is drawn plain", path, e.Message);
        }
        return null;
    }

    /// <summary>A child rectangle of <paramref name="parent"/> with the given anchors, position and size.</summary>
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

    /// <summary>A child that fills <paramref name="parent"/>, inset by <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0)
        => Child(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    /// <summary>A coloured rectangle; <paramref name="blocksClicks"/> makes it catch the pointer.</summary>
    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color, bool blocksClicks)
    {
        var obj = Child(parent, name, anchorMin, anchorMax, position, size);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = blocksClicks;
        return obj;
    }

    /// <summary>A rectangle showing the sprite <paramref name="sprite"/>, nine-sliced when <paramref name="sliced"/>,
    /// in its own colours unless <paramref name="tint"/> is given.</summary>
    public static Image Picture(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        string sprite, bool sliced, bool blocksClicks, Color? tint = null)
    {
        var image = Child(parent, name, anchorMin, anchorMax, position, size).AddComponent<Image>();
        image.Sprite = Sprite(sprite);
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.Color = tint ?? Color.White;
        image.RaycastTarget = blocksClicks;
        return image;
    }

    /// <summary>A dialog body: the gold rim and the panel in it, <paramref name="size"/> being the panel's. The panel
    /// (returned) catches the pointer; the rim, 4 units larger on each side, is a sibling drawn behind it.</summary>
    public static SceneObject Dialog(SceneObject parent, string name, Vector2 size)
    {
        var centre = new Vector2(0.5f, 0.5f);
        Picture(parent, name + "_frame", centre, centre, Vector2.Zero, size + new Vector2(8, 8), "panel_frame", sliced: true, blocksClicks: false);
        return Picture(parent, name, centre, centre, Vector2.Zero, size, "panel", sliced: true, blocksClicks: true).SceneObject;
    }

    /// <summary>A text label that never catches the pointer.</summary>
    public static Text Label(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        string content, int fontSize, Color color, FontStyle style, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Child(parent, name, anchorMin, anchorMax, position, size).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = alignment;
        text.LineSpacing = 1.2f;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Gives <paramref name="text"/> a drop shadow <paramref name="depth"/> units down.</summary>
    public static Text Shadowed(Text text, Color color, float depth)
    {
        var shadow = text.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = color;
        shadow.EffectDistance = new Vector2(0, -depth);
        return text;
    }

    /// <summary>Gives <paramref name="text"/> an outline <paramref name="width"/> units wide.</summary>
    public static Text Outlined(Text text, Color color, float width)
    {
        var outline = text.SceneObject.AddComponent<Outline>();
        outline.EffectColor = color;
        outline.EffectDistance = new Vector2(width, -width);
        return text;
    }

    /// <summary>A button: the sliced sprite <paramref name="sprite"/> that takes clicks, its "_pressed" twin shown
    /// while held, and a centred caption with a shadow.</summary>
    public static UIButton Button(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        string caption, int fontSize, string sprite, Color captionColor, Action onClick, Color? tint = null)
    {
        var image = Picture(parent, name, anchorMin, anchorMax, position, size, sprite, sliced: true, blocksClicks: true, tint);
        var obj = image.SceneObject;
        var button = obj.AddComponent<UIButton>();
        obj.AddComponent<PressedSprite>().Sprite = Sprite(sprite + "_pressed");
        button.onClick.AddListener(onClick);
        Shadowed(Label(obj, "label", Vector2.Zero, Vector2.One, new Vector2(0, 2), Vector2.Zero, caption, fontSize, captionColor, FontStyle.Bold),
            CaptionShadow, 3);
        return button;
    }

    /// <summary>Redraws a button made by <see cref="Button"/> with <paramref name="sprite"/> (and its pressed twin),
    /// tinted <paramref name="tint"/>, its caption in <paramref name="captionColor"/>; a button that takes no clicks
    /// shows no pressed sprite either.</summary>
    public static void Restyle(UIButton button, string sprite, Color tint, Color captionColor)
    {
        var image = Background(button);
        var drawn = Sprite(sprite);
        if (!ReferenceEquals(image.Sprite, drawn)) image.Sprite = drawn;
        image.Color = tint;
        Caption(button).Color = captionColor;
        if (button.SceneObject.GetComponent<PressedSprite>() is { } pressed)
        {
            var twin = Sprite(sprite + "_pressed");
            if (!ReferenceEquals(pressed.Sprite, twin)) pressed.Sprite = twin;
            pressed.Enabled = button.Interactable;
        }
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static Text Caption(UIButton button)
    {
        var caption = button.SceneObject.GetComponentInChildren<Text>();
        if (caption == null) throw new InvalidOperationException($"The button '{button.Name}' has no caption.");
        return caption;
    }

    /// <summary>The background of a button made by <see cref="Button"/>.</summary>
    public static Image Background(UIButton button)
    {
        var image = button.SceneObject.GetComponent<Image>();
        if (image == null) throw new InvalidOperationException($"The button '{button.Name}' has no background.");
        return image;
    }

    /// <summary>Gives a child of a layout group its preferred height (and width, when given).</summary>
    public static void Size(SceneObject obj, float preferredHeight, float preferredWidth = -1, float flexibleHeight = -1)
    {
        var element = obj.AddComponent<LayoutElement>();
        element.PreferredHeight = preferredHeight;
        if (preferredWidth >= 0) element.PreferredWidth = preferredWidth;
        if (flexibleHeight >= 0) element.FlexibleHeight = flexibleHeight;
    }

    /// <summary>A screen's world: a root <paramref name="prefix"/>"_world" holding an orthographic camera
    /// (<paramref name="cameraHalfHeight"/> world units above and below its centre) and the
    /// dusk scene as a sprite behind everything else.</summary>
    public static (SceneObject World, Camera Camera, SpriteRenderer Backdrop) Stage(string prefix, float cameraHalfHeight)
    {
        var world = new SceneObject(prefix + "_world");
        var cameraObject = new SceneObject(prefix + "_camera");
        cameraObject.Transform.SetParent(world.Transform, worldPositionStays: false);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = cameraHalfHeight;
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.14f);

        var backdropObject = new SceneObject(prefix + "_backdrop");
        backdropObject.Transform.SetParent(world.Transform, worldPositionStays: false);
        backdropObject.Transform.LocalPosition = new Vector3(0, 0, 5);
        var backdrop = backdropObject.AddComponent<SpriteRenderer>();
        backdrop.Sprite = Sprite("bg_scene");
        backdrop.SortingOrder = -10;
        return (world, camera, backdrop);
    }

    /// <summary>Scales a <see cref="Stage"/>'s backdrop so it covers the camera's view whatever the screen's shape.</summary>
    public static void FitBackdrop(SpriteRenderer backdrop, float cameraHalfHeight)
    {
        if (backdrop.Sprite is not { } sprite) return;
        float height = cameraHalfHeight * 2, width = height * Screen.Width / Math.Max(1, Screen.Height);
        var size = sprite.Size;
        float scale = Math.Max(height / size.Y, width / size.X);
        backdrop.Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
