using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Reads the window's mouse and keyboard after each poll of its events and hands the gathered input to the frame.</summary>
/// <remarks>
/// The window layer records input in its event callbacks and keeps only the state after its latest poll: each poll
/// forgets the previous one's pressed-key and character queues, wheel movement and resize flag. So the host calls
/// <see cref="Sample"/> after every poll (the one that ends drawing, and those of the wait between frames), and the
/// frame takes what was gathered since the frame before. The window reports y down from the top; the engine's screen
/// counts y up from the bottom.
/// </remarks>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (int Button, MouseButton Raylib)[] Buttons =
    [
        (0, MouseButton.Left),
        (1, MouseButton.Right),
        (2, MouseButton.Middle),
    ];

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyTable();
    private static readonly Dictionary<int, Key> KeyByCode = Keys.ToDictionary(k => (int)k.Raylib, k => k.Key);

    // Held keys a text field repeats while they stay down.
    private static readonly (Key Key, KeyboardKey Raylib)[] Repeating = [(Key.Backspace, KeyboardKey.Backspace), (Key.Enter, KeyboardKey.Enter)];

    private readonly InputAccumulator _gathered = new();
    private readonly HashSet<Key> _held = new();
    private readonly List<Key> _queued = new();
    private readonly List<Key> _repeated = new();
    private readonly List<int> _characters = new();
    private bool _resized;

    /// <summary>Reads what the poll that just ran left behind; call once after every poll of the window's events.</summary>
    public void Sample()
    {
        _queued.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyByCode.TryGetValue(code, out var key)) _queued.Add(key);
        _characters.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _characters.Add(c);
        _repeated.Clear();
        foreach (var (key, raylib) in Repeating)
            if (Raylib.IsKeyPressedRepeat(raylib)) _repeated.Add(key);
        ReadHeldKeys();
        _gathered.Add(Pointer(), HeldButtons(), Raylib.GetMouseWheelMove(), CollectionsMarshal.AsSpan(_queued), _held,
            CollectionsMarshal.AsSpan(_repeated), CollectionsMarshal.AsSpan(_characters));
        _resized |= Raylib.IsWindowResized();
    }

    /// <summary>True once if the window was resized in any poll since the last call.</summary>
    public bool TakeResized()
    {
        bool resized = _resized || Raylib.IsWindowResized();
        _resized = false;
        return resized;
    }

    public void Poll(InputFrame frame)
    {
        // What changed without a poll: the program moved the pointer or played a button event itself.
        ReadHeldKeys();
        _gathered.Update(Pointer(), HeldButtons(), _held);
        _gathered.Fill(frame);
    }

    /// <summary>Window pixel (y down from the top edge) to engine screen pixel (y up from the bottom edge).</summary>
    internal static Vector2 ToEngineScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    private static Vector2 Pointer() => ToEngineScreen(Raylib.GetMousePosition(), Raylib.GetScreenHeight());

    private static int HeldButtons()
    {
        int held = 0;
        foreach (var (button, raylib) in Buttons)
            if (Raylib.IsMouseButtonDown(raylib)) held |= 1 << button;
        return held;
    }

    private void ReadHeldKeys()
    {
        _held.Clear();
        foreach (var (key, raylib) in Keys)
            if (Raylib.IsKeyDown(raylib)) _held.Add(key);
    }

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape),
            (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
        };
        for (int i = 0; i < 26; i++) table.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) table.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) table.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return table.ToArray();
    }
}
