using System.Numerics;

namespace Engine;

/// <summary>What a one-finger drag did this frame.</summary>
public enum DragPhase
{
    /// <summary>No drag changed: nothing pressed, or a finger that stayed where it was.</summary>
    None,
    /// <summary>A finger went down, or the left mouse button was pressed.</summary>
    Began,
    /// <summary>A finger that is down moved, or the left mouse button is held.</summary>
    Moved,
    /// <summary>The finger was lifted (or its touch cancelled), or the left mouse button was let go.</summary>
    Ended,
}

/// <summary>One drag from a touch screen or a mouse, read the same way: touches take precedence for as long as any
/// touch exists (the first one is followed); without touches the left mouse button drags.</summary>
public static class DragInput
{
    /// <summary>This frame's drag and where the pointer is (screen pixels from the bottom left).</summary>
    /// <remarks>With the mouse, a press in this frame reads as <see cref="DragPhase.Began"/> even when the button
    /// went up again in the same frame; a held button reads <see cref="DragPhase.Moved"/> whether or not the pointer
    /// moved.</remarks>
    public static DragPhase Read(out Vector2 position)
    {
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            position = touch.Position;
            return touch.Phase switch
            {
                TouchPhase.Began => DragPhase.Began,
                TouchPhase.Moved => DragPhase.Moved,
                TouchPhase.Ended or TouchPhase.Canceled => DragPhase.Ended,
                _ => DragPhase.None,
            };
        }
        position = Input.MousePosition;
        if (Input.GetMouseButtonDown(0)) return DragPhase.Began;
        if (Input.GetMouseButton(0)) return DragPhase.Moved;
        if (Input.GetMouseButtonUp(0)) return DragPhase.Ended;
        return DragPhase.None;
    }
}

/// <summary>Something a script puts fingers down through: scripted input in tests, a touch overlay in a window.</summary>
public interface ITouchInjector
{
    /// <summary>Puts finger <paramref name="fingerId"/> down at <paramref name="position"/>.</summary>
    void BeginTouch(int fingerId, Vector2 position);

    /// <summary>Moves a finger that is down.</summary>
    void MoveTouch(int fingerId, Vector2 position);

    /// <summary>Lifts a finger.</summary>
    void EndTouch(int fingerId, bool canceled = false);
}

/// <summary>Another input source with fingers a script puts down on top: what the inner source reports, plus the
/// scripted touches. Autoplay and demos drive a real window's game with it while the mouse and keyboard keep working.</summary>
public sealed class TouchOverlayInput : IInputSource, ITouchInjector
{
    private readonly ScriptedTouches _touches = new();
    private readonly List<Touch> _scripted = new();

    /// <param name="inner">The source whose input goes through unchanged.</param>
    public TouchOverlayInput(IInputSource inner) => Inner = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>The source underneath.</summary>
    public IInputSource Inner { get; }

    /// <summary>Puts finger <paramref name="fingerId"/> down at <paramref name="position"/>; the next poll reports it as began.</summary>
    /// <exception cref="InvalidOperationException">The finger is down already.</exception>
    public void BeginTouch(int fingerId, Vector2 position) => _touches.Begin(fingerId, position);

    /// <summary>Moves a finger that is down.</summary>
    /// <exception cref="InvalidOperationException">The finger is not down.</exception>
    public void MoveTouch(int fingerId, Vector2 position) => _touches.Move(fingerId, position);

    /// <summary>Lifts a finger; the next poll reports it as ended (or cancelled), then it is gone.</summary>
    /// <exception cref="InvalidOperationException">The finger is not down.</exception>
    public void EndTouch(int fingerId, bool canceled = false) => _touches.End(fingerId, canceled);

    /// <summary>The inner source's input, then the scripted fingers after its own touches.</summary>
    public void Poll(InputFrame frame)
    {
        // A source without touches (a mouse and keyboard) leaves the list alone, and frames are reused.
        frame.Touches.Clear();
        Inner.Poll(frame);
        _touches.Poll(_scripted);
        frame.Touches.AddRange(_scripted);
    }
}
