using System.Numerics;

namespace Engine;

/// <summary>This frame's pointer and keyboard state, polled once at the start of the frame.</summary>
/// <remarks>Screen coordinates: pixels from the bottom-left corner.</remarks>
public static class Input
{
    private static InputState State => EngineContext.Require().Input;

    public static Vector2 MousePosition => State.Current.Pointer;

    /// <summary>Wheel movement this frame (positive away from the user); 0 after <see cref="ResetInputAxes"/>.</summary>
    public static float MouseScrollDelta => State.AxesReset ? 0f : State.Current.Scroll;

    /// <summary>Whether button 0 (left), 1 (right) or 2 (middle) is held.</summary>
    public static bool GetMouseButton(int button) => !State.AxesReset && State.Current.Held(button);

    /// <summary>Whether the button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => !State.AxesReset && State.Current.Held(button) && !State.Previous.Held(button);

    /// <summary>Whether the button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => !State.AxesReset && !State.Current.Held(button) && State.Previous.Held(button);

    public static bool GetKey(Key key) => !State.AxesReset && State.Current.Keys.Contains(key);
    public static bool GetKeyDown(Key key) => !State.AxesReset && State.Current.Keys.Contains(key) && !State.Previous.Keys.Contains(key);
    public static bool GetKeyUp(Key key) => !State.AxesReset && !State.Current.Keys.Contains(key) && State.Previous.Keys.Contains(key);

    /// <summary>Number of fingers on the screen this frame (touches are not affected by <see cref="ResetInputAxes"/>).</summary>
    public static int TouchCount => State.Current.Touches.Count;

    /// <summary>The touch at <paramref name="index"/> (0 to <see cref="TouchCount"/> - 1).</summary>
    public static Touch GetTouch(int index)
    {
        var touches = State.Current.Touches;
        if ((uint)index >= (uint)touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touches.Count} touches this frame.");
        return touches[index];
    }

    /// <summary>A named axis, -1 to 1: "Horizontal", "Vertical" (arrow keys and WASD), "Mouse X", "Mouse Y" (pointer pixels moved), "Mouse ScrollWheel".</summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    /// <summary>The same as <see cref="GetAxis"/> without smoothing (the engine does not smooth).</summary>
    public static float GetAxisRaw(string axisName)
    {
        ArgumentNullException.ThrowIfNull(axisName);
        var state = State;
        bool known = axisName is "Horizontal" or "Vertical" or "Mouse X" or "Mouse Y" or "Mouse ScrollWheel";
        if (!known) throw new ArgumentException($"Input axis '{axisName}' is not set up.", nameof(axisName));
        if (state.AxesReset) return 0f;
        var keys = state.Current.Keys;
        return axisName switch
        {
            "Horizontal" => Dir(keys, Key.Right, Key.D) - Dir(keys, Key.Left, Key.A),
            "Vertical" => Dir(keys, Key.Up, Key.W) - Dir(keys, Key.Down, Key.S),
            "Mouse X" => state.Current.Pointer.X - state.Previous.Pointer.X,
            "Mouse Y" => state.Current.Pointer.Y - state.Previous.Pointer.Y,
            _ => state.Current.Scroll,
        };

        static float Dir(HashSet<Key> keys, Key a, Key b) => keys.Contains(a) || keys.Contains(b) ? 1f : 0f;
    }

    /// <summary>Makes keys, mouse buttons, the wheel and the axes read neutral for the rest of this frame.</summary>
    public static void ResetInputAxes() => State.AxesReset = true;

    /// <summary>True when <see cref="ResetInputAxes"/> was called this frame.</summary>
    public static bool AxesWereReset => State.AxesReset;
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

    /// <summary>Fingers on the screen this frame.</summary>
    public List<Touch> Touches { get; } = new();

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
        Touches.Clear();
        Touches.AddRange(other.Touches);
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

/// <summary>The previous and the current frame's input.</summary>
internal sealed class InputState
{
    public InputFrame Previous { get; private set; } = new();
    public InputFrame Current { get; private set; } = new();

    /// <summary>Set by <see cref="Input.ResetInputAxes"/>; cleared when the next frame polls.</summary>
    public bool AxesReset;

    public void Poll(IInputSource source)
    {
        (Previous, Current) = (Current, Previous);
        AxesReset = false;
        source.Poll(Current);
    }
}
