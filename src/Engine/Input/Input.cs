using System.Numerics;

namespace Engine;

/// <summary>This frame's pointer and keyboard state, polled once at the start of the frame.</summary>
/// <remarks>Screen coordinates: pixels from the bottom-left corner.</remarks>
public static class Input
{
    private static InputState State => EngineContext.Require().Input;

    public static Vector2 MousePosition => State.Current.Pointer;

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public static float MouseScrollDelta => State.Current.Scroll;

    /// <summary>Whether button 0 (left), 1 (right) or 2 (middle) is held.</summary>
    public static bool GetMouseButton(int button) => State.Current.Held(button);

    /// <summary>Whether the button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => State.Current.Held(button) && !State.Previous.Held(button);

    /// <summary>Whether the button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => !State.Current.Held(button) && State.Previous.Held(button);

    public static bool GetKey(Key key) => State.Current.Keys.Contains(key);
    public static bool GetKeyDown(Key key) => State.Current.Keys.Contains(key) && !State.Previous.Keys.Contains(key);
    public static bool GetKeyUp(Key key) => !State.Current.Keys.Contains(key) && State.Previous.Keys.Contains(key);
}

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>What an input device reports for one frame.</summary>
public sealed class InputFrame
{
    public Vector2 Pointer;
    public float Scroll;
    public int Buttons;
    public HashSet<Key> Keys { get; } = new();

    public bool Held(int button) => button is >= 0 and < 31 && (Buttons & (1 << button)) != 0;

    public void SetButton(int button, bool down)
    {
        if (button is < 0 or >= 31) throw new ArgumentOutOfRangeException(nameof(button));
        Buttons = down ? Buttons | (1 << button) : Buttons & ~(1 << button);
    }

    internal void CopyFrom(InputFrame other)
    {
        Pointer = other.Pointer;
        Scroll = other.Scroll;
        Buttons = other.Buttons;
        Keys.Clear();
        Keys.UnionWith(other.Keys);
    }
}

/// <summary>A device that fills a frame's input: the window's real input, or a script in tests.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>Input set by hand; tests and autoplay press and release through it.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputFrame _next = new();

    public Vector2 Pointer { get => _next.Pointer; set => _next.Pointer = value; }

    public void Press(int button = 0) => _next.SetButton(button, true);
    public void Release(int button = 0) => _next.SetButton(button, false);
    public void PressKey(Key key) => _next.Keys.Add(key);
    public void ReleaseKey(Key key) => _next.Keys.Remove(key);
    public void Scroll(float amount) => _next.Scroll += amount;

    public void Poll(InputFrame frame)
    {
        frame.CopyFrom(_next);
        _next.Scroll = 0f;
    }
}

/// <summary>The previous and the current frame's input.</summary>
internal sealed class InputState
{
    public InputFrame Previous { get; private set; } = new();
    public InputFrame Current { get; private set; } = new();

    public void Poll(IInputSource source)
    {
        (Previous, Current) = (Current, Previous);
        source.Poll(Current);
    }
}
