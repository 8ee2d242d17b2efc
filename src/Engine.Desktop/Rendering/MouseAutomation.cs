using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>Feeds mouse button events into the window's own input state, as if the user pressed them (smoke tests).</summary>
internal static class MouseAutomation
{
    private const uint MouseButtonUp = 5, MouseButtonDown = 6;

    /// <summary>Holds (or releases) a mouse button (0 left, 1 right, 2 middle) until the opposite call.</summary>
    public static unsafe void SetButton(int button, bool down)
    {
        if (button is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(button), button, "Buttons are 0 (left), 1 (right) and 2 (middle).");
        var e = new AutomationEvent { Frame = 0, Type = down ? MouseButtonDown : MouseButtonUp };
        e.Params[0] = button;
        Raylib.PlayAutomationEvent(e);
    }
}
