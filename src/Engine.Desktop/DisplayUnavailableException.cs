namespace Engine.Desktop;

/// <summary>Thrown instead of opening a window when the process has no display to open it on.</summary>
public sealed class DisplayUnavailableException : InvalidOperationException
{
    public DisplayUnavailableException(string message) : base(message) { }
}
