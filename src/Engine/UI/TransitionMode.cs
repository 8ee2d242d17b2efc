namespace Engine.UI;

/// <summary>How a selectable shows its state.</summary>
public enum TransitionMode
{
    None,
    ColorTint,
    SpriteSwap,
    Animation,
}
