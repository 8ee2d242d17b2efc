namespace Engine;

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
        Current.ClearEvents();
        source.Poll(Current);
        Current.ReconcileWith(Previous);
    }
}
