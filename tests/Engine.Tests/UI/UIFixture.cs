using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless engine with an 800x600 screen, an overlay canvas with a raycaster and an event system.</summary>
internal sealed class UIFixture : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ui-tests-" + Guid.NewGuid().ToString("N"));

    public UIFixture(int width = 800, int height = 600)
    {
        Directory.CreateDirectory(_folder);
        Log = new CapturingLogSink();
        Engine.Log.AddSink(Log);
        Host = new HeadlessHost(new EngineOptions
        {
            ResourcesFolder = _folder,
            DataPath = _folder,
            PersistentDataPath = Path.Combine(_folder, "user"),
            ScreenWidth = width,
            ScreenHeight = height,
        });
        var root = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = root.AddComponent<Canvas>();
        Raycaster = root.AddComponent<GraphicRaycaster>();
        EventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }
    public CapturingLogSink Log { get; }
    public Canvas Canvas { get; }
    public GraphicRaycaster Raycaster { get; }
    public EventSystem EventSystem { get; }
    public RectTransform CanvasRect => (RectTransform)Canvas.Transform;
    public ScriptedInput Input => Host.Input;

    public void Step() => Host.Step();

    /// <summary>A child of <paramref name="parent"/> (the canvas by default) anchored at the bottom left, at (x, y) with size (w, h).</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var rt = (RectTransform)obj.Transform;
        rt.SetParent(parent ?? CanvasRect, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>An image on a new rectangle.</summary>
    public Image Image(string name, float x, float y, float w, float h, Transform? parent = null)
        => Rect(name, x, y, w, h, parent).SceneObject.AddComponent<Image>();

    /// <summary>Presses and releases a mouse button at one point, one frame each.</summary>
    public void Click(Vector2 at, int button = 0)
    {
        Input.Pointer = at;
        Input.Press(button);
        Step();
        Input.Release(button);
        Step();
    }

    public static Texture2D SolidTexture(int w, int h, Color32 color, string name = "tex")
    {
        var t = new Texture2D(w, h, name);
        var pixels = new Color32[w * h];
        Array.Fill(pixels, color);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            Engine.Log.RemoveSink(Log);
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>Records the pointer events it receives as "name:Event".</summary>
public sealed class PointerProbe : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public static readonly List<string> Seen = new();
    private void Note(string what) => Seen.Add($"{Name}:{what}");
    public void OnPointerClick(PointerEvent e) => Note("Click" + (e.Button == PointerButton.Left ? "" : e.Button.ToString()));
    public void OnPointerDown(PointerEvent e) => Note("Down");
    public void OnPointerUp(PointerEvent e) => Note("Up");
    public void OnPointerEnter(PointerEvent e) => Note("Enter");
    public void OnPointerExit(PointerEvent e) => Note("Exit");
    public void OnBeginDrag(PointerEvent e) => Note("BeginDrag");
    public void OnDrag(PointerEvent e) => Note("Drag");
    public void OnEndDrag(PointerEvent e) => Note("EndDrag");
    public void OnScroll(PointerEvent e) => Note("Scroll");
}
