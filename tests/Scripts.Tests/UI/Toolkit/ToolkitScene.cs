using System.Numerics;
using Engine;
using Engine.UI;

namespace Scripts.Tests.UI.Toolkit;

/// <summary>A headless engine with a screen of the given size, an overlay root canvas (scale 1) with a raycaster, and an
/// event system; the log is captured.</summary>
internal sealed class ToolkitScene : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "toolkit-" + Guid.NewGuid().ToString("N"));

    public ToolkitScene(int width = 800, int height = 600, float frameSeconds = 1f / 60f)
    {
        Directory.CreateDirectory(_root);
        Log.AddSink(LogSink);
        Host = new HeadlessHost(new EngineOptions
        {
            ResourcesFolder = _root,
            DataPath = _root,
            PersistentDataPath = Path.Combine(_root, "User"),
            ScreenWidth = width,
            ScreenHeight = height,
        }, frameSeconds);
        var canvasObj = new SceneObject("Canvas", typeof(RectTransform));
        Canvas = canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas.ForceUpdateCanvases();
    }

    public HeadlessHost Host { get; }
    public CapturingLogSink LogSink { get; } = new();
    public Canvas Canvas { get; }
    public RectTransform CanvasRect => (RectTransform)Canvas.Transform;
    public ScriptedInput Input => Host.Input;

    public void Step() => Host.Step();

    public void Step(float seconds) => Host.Step(seconds);

    /// <summary>A rectangle stretched over its parent (the canvas by default) by the given anchors.</summary>
    public RectTransform Stretched(string name, Vector2 anchorMin, Vector2 anchorMax, Transform? parent = null)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent ?? CanvasRect, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A rectangle of a fixed size, its bottom-left corner at (x, y) of its parent's bottom left.</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent ?? CanvasRect, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public void Click(Vector2 at)
    {
        Input.Pointer = at;
        Input.Press();
        Step();
        Input.Release();
        Step();
    }

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            Log.RemoveSink(LogSink);
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }
}
