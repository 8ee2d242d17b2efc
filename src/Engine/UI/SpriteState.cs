using Engine.Rendering;

namespace Engine.UI;

/// <summary>Sprites a selectable shows per state (the normal sprite is the image's own).</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}
