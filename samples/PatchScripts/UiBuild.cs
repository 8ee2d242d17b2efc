using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace PatchScripts;

/// <summary>The few building blocks the game's screens are made of: rectangles, coloured panels, labels and buttons.</summary>
internal static class UiBuild
{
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

    /// <summary>A button: a coloured rectangle that takes clicks, with a centred caption.</summary>
    public static UIButton Button(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        string caption, int fontSize, Color color, Color captionColor, Action onClick)
    {
        var obj = Panel(parent, name, anchorMin, anchorMax, position, size, color, blocksClicks: true);
        var button = obj.AddComponent<UIButton>();
        button.onClick.AddListener(onClick);
        Label(obj, "label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, caption, fontSize, captionColor, FontStyle.Bold);
        return button;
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
}
