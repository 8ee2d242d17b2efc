namespace Engine;

/// <summary>A device that fills a frame's input: the window's real input, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the input of the frame that is starting.</summary>
    void Poll(InputFrame frame);
}
