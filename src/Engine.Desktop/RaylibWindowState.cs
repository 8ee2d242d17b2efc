using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The real window's focus and minimised state.</summary>
/// <remarks>NOTE: under a virtual X server with no window manager the window layer gives the window the input focus
/// itself when it opens, so such a window reports focused until something else takes the focus.</remarks>
internal sealed class RaylibWindowState : IWindowState
{
    public bool IsFocused => Raylib.IsWindowFocused();

    public bool IsMinimized => Raylib.IsWindowMinimized();
}
