namespace Skeletal;

/// <summary>How a slot's attachment is composited; the material chooser sees it.</summary>
public enum BlendMode
{
    Normal,
    Additive,
    Multiply,
    Screen,
}
