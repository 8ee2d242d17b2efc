using System.Numerics;

namespace Engine;

/// <summary>Input set by hand; tests and autoplay press and release through it.</summary>
public sealed class ScriptedInput : IInputSource, ITouchInjector
{
    private readonly InputFrame _next = new();
    private readonly ScriptedTouches _touches = new();

    /// <summary>Where the pointer will be at the next poll.</summary>
    public Vector2 Pointer { get => _next.Pointer; set => _next.Pointer = value; }

    /// <summary>Holds a mouse button down from the next poll on; a press and release before one poll make a click in that frame.</summary>
    public void Press(int button = 0) => SetButton(button, true);

    /// <summary>Lets a mouse button go from the next poll on.</summary>
    public void Release(int button = 0) => SetButton(button, false);

    /// <summary>Presses and releases a mouse button before the next poll, as a click shorter than a frame does.</summary>
    public void Click(int button = 0)
    {
        Press(button);
        Release(button);
    }

    /// <summary>Holds a key down from the next poll on.</summary>
    public void PressKey(Key key)
    {
        if (_next.Keys.Add(key)) _next.KeyPresses.Add(key);
    }

    /// <summary>Lets a key go from the next poll on.</summary>
    public void ReleaseKey(Key key)
    {
        if (_next.Keys.Remove(key)) _next.KeyReleases.Add(key);
    }

    /// <summary>Adds <paramref name="text"/> to the next poll's typed text.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _next.TypedText += text;
    }

    private void SetButton(int button, bool down)
    {
        if (button is < 0 or >= 31) throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 to 30.");
        if (_next.Held(button) == down) return;
        _next.SetButton(button, down);
        _next.ButtonEdges.Add(new ButtonEdge(button, down, _next.Pointer));
    }

    /// <summary>Adds wheel movement to the next poll only.</summary>
    public void Scroll(float amount) => _next.Scroll += amount;

    /// <summary>Puts finger <paramref name="fingerId"/> down at <paramref name="position"/>; the next poll reports it as began.</summary>
    public void BeginTouch(int fingerId, Vector2 position) => _touches.Begin(fingerId, position);

    /// <summary>Moves a finger that is down.</summary>
    public void MoveTouch(int fingerId, Vector2 position) => _touches.Move(fingerId, position);

    /// <summary>Lifts a finger; the next poll reports it as ended (or canceled), then it is gone.</summary>
    public void EndTouch(int fingerId, bool canceled = false) => _touches.End(fingerId, canceled);

    /// <summary>Copies the scripted state into <paramref name="frame"/>.</summary>
    public void Poll(InputFrame frame)
    {
        frame.CopyFrom(_next);
        _touches.Poll(frame.Touches);
        _next.Scroll = 0f;
        _next.ClearEvents();
    }
}
