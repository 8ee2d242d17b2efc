/*
 * Looks up the hierarchy once, in Start, for the nearest component handling each of four pointer
 * events, then forwards each event to the one it found. The four targets are independent and may
 * sit on different ancestors. Ancestors or handlers added later are not picked up.
 */
using Engine;
using Engine.UI;

namespace Common;

/// <summary>Passes scroll and drag events on to the nearest handlers above, so an element inside a scroll view that
/// takes drags itself does not stop the view from scrolling.</summary>
public class ScrollRectEventRelay : Behaviour, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private IScrollHandler? _parentScrollHandler;
    private IBeginDragHandler? _parentBeginDragHandler;
    private IDragHandler? _parentDragHandler;
    private IEndDragHandler? _parentEndDragHandler;

    protected override void Start()
    {
        // Starts at the parent, so the relay cannot find itself and forward events in a loop.
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
            {
                if (c.IsDestroyed) continue;
                // The null test keeps the first match, which is the nearest because the walk goes
                // upwards.
                if (_parentScrollHandler is null && c is IScrollHandler s) _parentScrollHandler = s;
                if (_parentBeginDragHandler is null && c is IBeginDragHandler b) _parentBeginDragHandler = b;
                if (_parentDragHandler is null && c is IDragHandler d) _parentDragHandler = d;
                if (_parentEndDragHandler is null && c is IEndDragHandler e) _parentEndDragHandler = e;
            }
    }

    public void OnScroll(PointerEvent eventData) { if (Alive(_parentScrollHandler)) _parentScrollHandler!.OnScroll(eventData); }

    public void OnBeginDrag(PointerEvent eventData) { if (Alive(_parentBeginDragHandler)) _parentBeginDragHandler!.OnBeginDrag(eventData); }

    public void OnDrag(PointerEvent eventData) { if (Alive(_parentDragHandler)) _parentDragHandler!.OnDrag(eventData); }

    public void OnEndDrag(PointerEvent eventData) { if (Alive(_parentEndDragHandler)) _parentEndDragHandler!.OnEndDrag(eventData); }

    /// <summary>
    /// A destroyed engine object can still be a non-null reference, so it needs the life test;
    /// other handlers only have to exist.
    /// </summary>
    private static bool Alive(object? handler) => handler is EngineObject o ? IsAlive(o) : handler is not null;
}
