using System.Numerics;

namespace Engine;

/// <summary>Input set by hand; tests and autoplay press and release through it.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputFrame _next = new();
    private readonly ScriptedTouches _touches = new();

    public Vector2 Pointer { get => _next.Pointer; set => _next.Pointer = value; }

    public void Press(int button = 0) => _next.SetButton(button, true);
    public void Release(int button = 0) => _next.SetButton(button, false);
    public void PressKey(Key key) => _next.Keys.Add(key);
    public void ReleaseKey(Key key) => _next.Keys.Remove(key);
    public void Scroll(float amount) => _next.Scroll += amount;

    /// <summary>Puts finger <paramref name="fingerId"/> down at <paramref name="position"/>; the next poll reports it as began.</summary>
    public void BeginTouch(int fingerId, Vector2 position) => _touches.Begin(fingerId, position);

    /// <summary>Moves a finger that is down.</summary>
    public void MoveTouch(int fingerId, Vector2 position) => _touches.Move(fingerId, position);

    /// <summary>Lifts a finger; the next poll reports it as ended (or canceled), then it is gone.</summary>
    public void EndTouch(int fingerId, bool canceled = false) => _touches.End(fingerId, canceled);

    public void Poll(InputFrame frame)
    {
        frame.CopyFrom(_next);
        _touches.Poll(frame.Touches);
        _next.Scroll = 0f;
    }
}
