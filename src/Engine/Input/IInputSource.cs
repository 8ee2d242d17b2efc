namespace Engine;

/// <summary>A device that fills a frame's input: the window's real input, or a script in tests.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}
