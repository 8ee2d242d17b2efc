namespace Engine.Desktop;

/// <summary>What the window system says about the host's window; tests hand the host their own.</summary>
public interface IWindowState
{
    /// <summary>True while the window has the keyboard focus.</summary>
    bool IsFocused { get; }

    /// <summary>True while the window is minimised (iconified).</summary>
    bool IsMinimized { get; }
}
