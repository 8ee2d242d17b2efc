using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Finds the graphics of a canvas under a pointer: active, ray targets, drawn, hit inside their rectangle and let through by filters and groups.</summary>
/// <remarks>Covers the graphics of its canvas and of nested canvases without a raycaster of their own.</remarks>
public sealed class GraphicRaycaster : UIComponent
{
    private static readonly List<UIRaycastResult> Scratch = new();

    /// <summary>Whether graphics seen from behind are skipped.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    /// <summary>The canvas on the same object.</summary>
    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>The camera pointer rays come from (null for overlay canvases).</summary>
    public Camera? EventCamera
    {
        get
        {
            var c = Canvas;
            return c is null ? null : c.EventCamera;
        }
    }

    /// <summary>Appends the hits at the pointer's position, the topmost first.</summary>
    public void Raycast(PointerEvent eventData, List<UIRaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled || !IsActiveAndEnabled) return;
        var camera = canvas.EventCamera;
        var position = eventData.Position;
        if (camera is not null && !camera.PixelRect.Contains(position)) return;
        var ui = UISystem.Current;
        Scratch.Clear();
        foreach (var g in ui.Graphics)
        {
            if (!EngineObject.IsAlive(g) || !g.IsActiveAndEnabled || !g.RaycastTarget || g.Depth < 0) continue;
            var gc = g.Canvas;
            if (gc is null || !ReferenceEquals(RaycasterOf(gc), this)) continue;
            if (g.CanvasRenderer.Cull || g.RectTransform is not { } rt) continue;
            if (!RectUtility.ScreenPointToWorldPointInRectangle(rt, position, camera, out var world)) continue;
            var local = rt.InverseTransformPoint(world);
            if (!rt.Rect.Contains(new Vector2(local.X, local.Y))) continue;
            if (camera is not null && IgnoreReversedGraphics)
            {
                var facing = Vector3.Transform(Vector3.UnitZ, rt.Rotation);
                if (Vector3.Dot(camera.Forward, facing) <= 0f) continue;
            }
            if (!g.Raycast(position, camera)) continue;
            float distance = camera is null ? 0f : Vector3.Dot(world - camera.Transform.Position, camera.Forward);
            if (camera is not null && distance < 0f) continue;
            var sorting = gc.SortingCanvas;
            Scratch.Add(new UIRaycastResult
            {
                SceneObject = g.SceneObject,
                Module = this,
                Graphic = g,
                Distance = distance,
                CanvasOrder = ui.DrawIndexOf(sorting),
                SortingOrder = sorting.SortingOrder,
                Depth = g.Depth,
                WorldPosition = world,
                ScreenPosition = position,
            });
        }
        Scratch.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        results.AddRange(Scratch);
    }

    /// <summary>The raycaster that serves a canvas: its own, else its nearest parent canvas's.</summary>
    internal static GraphicRaycaster? RaycasterOf(Canvas canvas)
    {
        for (Canvas? c = canvas; c is not null; c = c.ParentCanvas)
        {
            var r = c.GetComponent<GraphicRaycaster>();
            if (r is not null && r.IsActiveAndEnabled) return r;
        }
        return null;
    }
}
