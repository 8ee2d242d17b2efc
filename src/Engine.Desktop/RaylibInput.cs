using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Polls the window's mouse and keyboard into the engine's input frame.</summary>
/// <remarks>The window reports y down from the top; the engine's screen counts y up from the bottom.</remarks>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (int Button, MouseButton Raylib)[] Buttons =
    [
        (0, MouseButton.Left),
        (1, MouseButton.Right),
        (2, MouseButton.Middle),
    ];

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyTable();

    public void Poll(InputFrame frame)
    {
        var mouse = Raylib.GetMousePosition();
        frame.Pointer = ToEngineScreen(mouse, Raylib.GetScreenHeight());
        frame.Scroll = Raylib.GetMouseWheelMove();
        foreach (var (button, raylib) in Buttons) frame.SetButton(button, Raylib.IsMouseButtonDown(raylib));
        frame.Keys.Clear();
        foreach (var (key, raylib) in Keys)
            if (Raylib.IsKeyDown(raylib)) frame.Keys.Add(key);
    }

    /// <summary>Window pixel (y down from the top edge) to engine screen pixel (y up from the bottom edge).</summary>
    internal static Vector2 ToEngineScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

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
