/*
 * Builds a throwaway UI world for one test: the constructor makes a resources folder under a temp
 * root, starts a headless host on it, then adds the canvas and event system. Rect and Button place
 * targets; Press, Release and Click set the scripted input and run a frame after each change. The
 * log sink sits in the static Log, so a scene must be disposed to take it out again.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Scripts.Tests.UI;

/// <summary>A headless engine (800x600) with an overlay canvas, a raycaster and an event system; clicks go through real dispatch.</summary>
internal sealed class UIScene : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "h6-scripts-ui-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The callback runs before the host is made, so the files it writes are there when the engine
    /// starts.
    /// </summary>
    public UIScene(Action<string>? writeResources = null)
    {
        ResourcesFolder = Path.Combine(_root, "Resources");
        Directory.CreateDirectory(ResourcesFolder);
        writeResources?.Invoke(ResourcesFolder);
        Log.AddSink(LogSink);
        Host = new HeadlessHost(new EngineOptions
        {
            ResourcesFolder = ResourcesFolder,
            DataPath = _root,
            PersistentDataPath = Path.Combine(_root, "User"),
            ScreenWidth = 800,
            ScreenHeight = 600,
        });
        var canvasObj = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }
    public string ResourcesFolder { get; }
    public CapturingLogSink LogSink { get; } = new();
    public Canvas Canvas { get; }
    public ScriptedInput Input => Host.Input;

    /// <summary>A rectangle under <paramref name="parent"/> (the canvas by default) with its bottom-left corner at (x, y).</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent ?? Canvas.Transform, false);
        // With anchors and pivot at zero, SizeDelta is the size itself and AnchoredPosition the
        // offset of the corner.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>A button with an image at (100, 100), 100 x 50, counting its clicks.</summary>
    public UIButton Button(string name = "Btn", Transform? parent = null)
    {
        var rt = Rect(name, 100, 100, 100, 50, parent);
        rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<UIButton>();
        return button;
    }

    /// <summary>
    /// Lies inside Button's rectangle (x 100 to 200, y 100 to 150) only while its parent's corner
    /// is at the canvas origin.
    /// </summary>
    public static readonly Vector2 OnButton = new(150, 120);

    public void Step() => Host.Step();

    public void Press(Vector2 at, int button = 0)
    {
        Input.Pointer = at;
        Input.Press(button);
        Step();
    }

    /// <summary>
    /// The pointer stays where it was; move Input.Pointer first to release elsewhere.
    /// </summary>
    public void Release(int button = 0)
    {
        Input.Release(button);
        Step();
    }

    public void Click(Vector2 at, int button = 0)
    {
        Press(at, button);
        Release(button);
    }

    public void Dispose()
    {
        // The sink is removed even when the host throws on disposal.
        try { Host.Dispose(); }
        finally
        {
            Log.RemoveSink(LogSink);
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }
}
