using System.Numerics;

namespace Engine;

/// <summary>This frame's pointer and keyboard state, polled once at the start of the frame.</summary>
/// <remarks>
/// Screen coordinates: pixels from the bottom-left corner. "Down" and "up" mean the button or key went down or up since
/// the last frame, even when it went down and up again in between (a quick click or tap): then it reads down and up in
/// the same frame, and not held.
/// </remarks>
public static class Input
{
    private static InputState State => EngineContext.Require().Input;

    /// <summary>The pointer in screen pixels from the bottom left.</summary>
    public static Vector2 MousePosition => State.Current.Pointer;

    /// <summary>Wheel movement this frame (positive away from the user); 0 after <see cref="ResetInputAxes"/>.</summary>
    public static float MouseScrollDelta => State.AxesReset ? 0f : State.Current.Scroll;

    /// <summary>Whether button 0 (left), 1 (right) or 2 (middle) is held.</summary>
    public static bool GetMouseButton(int button) => !State.AxesReset && State.Current.Held(button);

    /// <summary>Whether the button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => HasEdge(button, down: true);

    /// <summary>Whether the button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => HasEdge(button, down: false);

    /// <summary>The mouse buttons that went down and up since the last frame, in order, with the pointer at each; empty
    /// after <see cref="ResetInputAxes"/>.</summary>
    public static IReadOnlyList<ButtonEdge> MouseButtonEdges => State.AxesReset ? Array.Empty<ButtonEdge>() : State.Current.ButtonEdges;

    /// <summary>The keys that went down since the last frame, in order; empty after <see cref="ResetInputAxes"/>.</summary>
    public static IReadOnlyList<Key> KeysPressed => State.AxesReset ? Array.Empty<Key>() : State.Current.KeyPresses;

    /// <summary>Text typed since the last frame (Backspace as '\b', Enter as '\n', in the order typed); "" after
    /// <see cref="ResetInputAxes"/>.</summary>
    public static string TypedText => State.AxesReset ? "" : State.Current.TypedText;

    /// <summary>Whether the key is held.</summary>
    public static bool GetKey(Key key) => !State.AxesReset && State.Current.Keys.Contains(key);

    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => !State.AxesReset && State.Current.KeyPresses.Contains(key);

    /// <summary>Whether the key went up this frame.</summary>
    public static bool GetKeyUp(Key key) => !State.AxesReset && State.Current.KeyReleases.Contains(key);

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

    private static bool HasEdge(int button, bool down)
    {
        var state = State;
        if (state.AxesReset) return false;
        foreach (var edge in state.Current.ButtonEdges)
            if (edge.Button == button && edge.Down == down) return true;
        return false;
    }
}
