using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>The state of one pointer (a mouse button or a finger) as the event system tracks it.</summary>
public sealed class PointerEvent : EventData
{
    public PointerEvent(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; the finger id for touches.</summary>
    public int PointerId { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Screen position, pixels from the bottom left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Position when the button went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Wheel movement this frame (y is the usual wheel).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (the deepest hit), or null.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (the handler found upward), or null.</summary>
    public SceneObject? PointerPress
    {
        get => _pointerPress;
        set
        {
            if (_pointerPress == value) return;
            LastPress = _pointerPress;
            _pointerPress = value;
        }
    }

    private SceneObject? _pointerPress;

    /// <summary>The object under the pointer when it was pressed, whether or not it handles presses.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The previous press target.</summary>
    public SceneObject? LastPress { get; private set; }

    /// <summary>The object that receives drag events for this press, or null.</summary>
    public SceneObject? PointerDrag { get; set; }

    public UIRaycastResult PointerCurrentRaycast { get; set; }
    public UIRaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is over, from the deepest up.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>Whether a release now would click.</summary>
    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether dragging waits for the event system's drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The camera of the canvas the pointer is over (null for overlay canvases).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module is { } m ? m.EventCamera : null;

    /// <summary>The camera of the canvas that was pressed.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module is { } m ? m.EventCamera : null;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() => $"Pointer {PointerId} {Button} at {Position} press {PointerPress} enter {PointerEnter}";
}
