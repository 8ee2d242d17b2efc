using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>Swaps the sprite of the image on its object by state; a state without a sprite keeps the current one.</summary>
public class UISpriteChange : Behaviour
{
    public Sprite? NormalSprite;
    public Sprite? HighLightedSprite;
    public Sprite? PressSprite;
    public Sprite? DisableSprite;
    private Image? _image;

    public void SetSprite(UISpriteState state)
    {
        if (_image is null || !IsAlive(_image))
        {
            _image = GetComponent<Image>();
            if (_image is null)
            {
                Log.Info("UISpriteSwap need Image Component");
                return;
            }
        }
        Sprite? sprite;
        switch (state)
        {
            case UISpriteState.Normal: sprite = NormalSprite; break;
            case UISpriteState.HighLighted: sprite = HighLightedSprite; break;
            case UISpriteState.Press: sprite = PressSprite; break;
            case UISpriteState.Disable: sprite = DisableSprite; break;
            default: return;
        }
        if (IsAlive(sprite)) _image.Sprite = sprite;
    }
}
