using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>The interface test scene: a nine-sliced panel, a radially half-filled image, Chinese and Latin text and a button.</summary>
/// <remarks>
/// Everything is anchored at the bottom left of a 480x320 overlay canvas, so the probes below are screen pixels (y up).
/// The panel sprite is 32x32 with 8-pixel borders: orange ring, navy centre, and a red top-left corner that shows
/// which way up it is drawn.
/// </remarks>
internal sealed class TestCanvas
{
    public const int Width = 480, Height = 320;
    public static readonly Color32 Orange = new(240, 160, 40, 255);
    public static readonly Color32 Navy = new(30, 60, 120, 255);
    public static readonly Color32 Red = new(220, 40, 40, 255);
    public static readonly Color32 Green = new(40, 200, 90, 255);
    public static readonly Color32 ButtonFace = new(210, 215, 225, 255);

    /// <summary>Builds the scene in the running engine.</summary>
    public TestCanvas()
    {
        var root = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        CanvasRect = (RectTransform)root.Transform;

        PanelTexture = MakeFramed(32, 8, Orange, Navy, Red);
        var panelSprite = Sprite.Create(PanelTexture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8), Vector4.Zero, false);
        Panel = Place<Image>("Panel", 20, 20, 300, 200, CanvasRect);
        Panel.Sprite = panelSprite;
        Panel.Type = ImageType.Sliced;

        FillTexture = Solid(64, 64, Green);
        Radial = Place<Image>("Radial", 40, 120, 64, 64, Panel.RectTransform!);
        Radial.Sprite = Sprite.Create(FillTexture, new Rect(0, 0, 64, 64));
        Radial.Type = ImageType.Filled;
        Radial.FillMethod = FillMethod.Radial360;
        Radial.FillOrigin = 0;
        Radial.FillClockwise = true;
        Radial.FillAmount = 0.5f;

        Label = Place<Text>("Label", 40, 60, 270, 40, Panel.RectTransform!);
        Label.Content = "你好，世界 Hello UI";
        Label.FontSize = 24;
        Label.Alignment = TextAnchor.MiddleLeft;
        Label.Color = Color.White;

        var buttonTexture = MakeFramed(16, 4, new Color32(90, 100, 120, 255), ButtonFace, new Color32(90, 100, 120, 255));
        ButtonImage = Place<Image>("Button", 340, 40, 120, 50, CanvasRect);
        ButtonImage.Sprite = Sprite.Create(buttonTexture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100f, new Vector4(4, 4, 4, 4), Vector4.Zero, false);
        ButtonImage.Type = ImageType.Sliced;
        Button = ButtonImage.SceneObject.AddComponent<ClickCounter>();
        ButtonLabel = Place<Text>("Caption", 0, 0, 120, 50, ButtonImage.RectTransform!);
        ButtonLabel.Content = "OK 确定";
        ButtonLabel.FontSize = 20;
        ButtonLabel.Alignment = TextAnchor.MiddleCenter;
        ButtonLabel.Color = new Color(0.1f, 0.1f, 0.15f);
        ButtonLabel.RaycastTarget = false;
    }

    public Canvas Canvas { get; }
    public RectTransform CanvasRect { get; }
    public Texture2D PanelTexture { get; }
    public Texture2D FillTexture { get; }
    public Image Panel { get; }
    public Image Radial { get; }
    public Text Label { get; }
    public Image ButtonImage { get; }
    public ClickCounter Button { get; }
    public Text ButtonLabel { get; }

    /// <summary>The button's centre in screen pixels.</summary>
    public static Vector2 ButtonCentre => new(400, 65);

    /// <summary>The label's rectangle in screen pixels.</summary>
    public static Rect LabelRect => new(60, 80, 270, 40);

    private static T Place<T>(string name, float x, float y, float w, float h, RectTransform parent) where T : Component
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return obj.AddComponent<T>();
    }

    /// <summary>A square texture: a ring of <paramref name="border"/> pixels, a centre, and its top-left corner block in <paramref name="corner"/>.</summary>
    public static Texture2D MakeFramed(int size, int border, Color32 ring, Color32 centre, Color32 corner)
    {
        // Point sampling keeps the hard edge between ring and centre where the centre is stretched.
        var t = new Texture2D(size, size, "framed") { FilterMode = TextureFilterMode.Point };
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool edge = x < border || y < border || x >= size - border || y >= size - border;
                bool topLeft = x < border && y >= size - border;
                pixels[y * size + x] = topLeft ? corner : edge ? ring : centre;
            }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    public static Texture2D Solid(int w, int h, Color32 color)
    {
        var t = new Texture2D(w, h, "solid");
        var pixels = new Color32[w * h];
        Array.Fill(pixels, color);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}

/// <summary>A selectable that counts its clicks.</summary>
public sealed class ClickCounter : Selectable, IPointerClickHandler
{
    public int Clicks { get; private set; }

    public void OnPointerClick(PointerEvent eventData)
    {
        if (IsInteractable()) Clicks++;
    }
}
